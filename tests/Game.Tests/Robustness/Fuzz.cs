using System.Text;

namespace Game.Tests.Robustness;

/// <summary>
/// Seeded generator of hostile inputs: a good sample cut short, bytes flipped, pieces of JSON of the wrong kind
/// spliced in (nulls, huge numbers, deep nesting, strings where numbers belong, broken escapes), duplicated keys, or
/// plain random bytes. The suite runs a few hundred cases; scripts/fuzz.sh runs the same tests with
/// RILO_FUZZ_CASES set much higher.
/// </summary>
public sealed class Fuzz
{
    private static readonly string[] Splices =
    [
        "null", "[]", "{}", "\"\"", "\"x\"", "0", "-1", "1e999", "-1e999", "99999999999999999999", "2147483648", "1.5",
        "true", "NaN", "\"\\ud800\"", "\"\\u0000\"", "\"\\", "\\u12", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}}}}", ",", ":", "\"DayList\":", "\"StageList\":[]",
        "\"Type\":null", "\"StageNo\":\"3\"", "\u00e9", "\uFEFF", "\n", "\r\n", "/*", "//", "'", "\u2028",
    ];

    private readonly Random _random;

    public Fuzz(int seed) => _random = new Random(seed);

    /// <summary>Cases per fuzz test: RILO_FUZZ_CASES, else <paramref name="quick"/>.</summary>
    public static int Cases(int quick = 300) =>
        int.TryParse(Environment.GetEnvironmentVariable("RILO_FUZZ_CASES"), out var n) && n > 0 ? n : quick;

    public Random Random => _random;

    /// <summary>One hostile variant of <paramref name="sample"/>, as bytes (not always valid UTF-8).</summary>
    public byte[] MutateBytes(string sample)
    {
        var bytes = Encoding.UTF8.GetBytes(sample).ToList();
        switch (_random.Next(8))
        {
            case 0: // cut short
                return bytes.Take(_random.Next(bytes.Count + 1)).ToArray();
            case 1: // random bytes
                {
                    var b = new byte[_random.Next(0, 2000)];
                    _random.NextBytes(b);
                    return b;
                }
            case 2: // a few bytes flipped
                for (int i = 0, n = 1 + _random.Next(4); i < n && bytes.Count > 0; i++)
                    bytes[_random.Next(bytes.Count)] ^= (byte)(1 << _random.Next(8));
                return bytes.ToArray();
            case 3: // a whole sample repeated or doubled keys
                return Encoding.UTF8.GetBytes(sample.Length > 2 ? sample[..^1] + "," + sample[1..] : sample + sample);
            default: // splices of the wrong kind of JSON
                {
                    var text = sample;
                    for (int i = 0, n = 1 + _random.Next(3); i < n; i++)
                    {
                        int at = _random.Next(text.Length + 1);
                        int cut = _random.Next(Math.Min(12, text.Length - at) + 1);
                        text = text[..at] + Splices[_random.Next(Splices.Length)] + text[(at + cut)..];
                    }
                    return Encoding.UTF8.GetBytes(text);
                }
        }
    }

    /// <summary>As <see cref="MutateBytes"/>, read back as text the way a reader of UTF-8 would.</summary>
    public string Mutate(string sample) => Encoding.UTF8.GetString(MutateBytes(sample));

    /// <summary>JSON nested <paramref name="depth"/> arrays deep.</summary>
    public static string Nested(int depth) => new string('[', depth) + new string(']', depth);
}
