using System.Collections;
using System.Globalization;
using Engine;

namespace LumoLib;

/// <summary>
/// Makes a text label count from one number to another: it shows a run of intermediate values a fixed step apart,
/// about 50 steps at most, and ends on the target. The run is a routine of the label itself (it stops if the label's
/// object is disabled or destroyed); steps wait in game time, and the whole run is cut short on the wall clock after
/// its duration, so a lagging frame rate or a paused game clock never leaves the label short of its target.
/// </summary>
public static class TextExtentions
{
    /// <summary>Steps the to-only forms take, whatever duration is passed.</summary>
    private const float ToOnlyDuration = 0.2f;

    // ---- basic label ---------------------------------------------------------------------------------------

    /// <summary>Counts from the label's current whole number (0 if its text is not one) to <paramref name="to"/> in
    /// 0.2 s; <paramref name="duration"/> is not used.</summary>
    public static void NumberAnimation(this Text self, float duration, int to, string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        self.NumberAnimation(ToOnlyDuration, ParseInt(self.Text), to, suffix);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>: each step shows the value then
    /// <paramref name="suffix"/>.</summary>
    public static void NumberAnimation(this Text self, float duration, int from, int to, string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!WholeSteps(duration, from, to, out int add, out float waitTime)) return;
        self.StartRoutine(_NumberAnimation(self, from, to, duration, waitTime, add, suffix));
    }

    // ---- rich label ----------------------------------------------------------------------------------------

    /// <summary>Counts from the label's current decimal value (its text without <paramref name="prefix"/> and
    /// <paramref name="suffix"/>; 0 if it does not parse) to <paramref name="to"/> in 0.2 s; <paramref name="duration"/>
    /// is not used.</summary>
    public static void NumberAnimation(this TextMeshLabel self, float duration, float to, string format, string prefix = "", string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        string text = self.Text;
        if (!string.IsNullOrEmpty(prefix)) text = text.Replace(prefix, "");
        if (!string.IsNullOrEmpty(suffix)) text = text.Replace(suffix, "");
        float from = float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : 0f;
        self.NumberAnimation(ToOnlyDuration, from, to, format, prefix, suffix);
    }

    /// <summary>Counts a decimal value from <paramref name="from"/> to <paramref name="to"/>: 50 steps when rising, steps
    /// of −1 when falling. Each step shows <paramref name="prefix"/>, the value rounded by <paramref name="format"/>
    /// (written without trailing zeros) and <paramref name="suffix"/>.</summary>
    public static void NumberAnimation(this TextMeshLabel self, float duration, float from, float to, string format, string prefix = "", string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        float diff = to - from;
        float add = diff / 50f;
        if (add < 0f) add = -1f;
        float waitTime = MathF.Abs(duration / (diff / add));   // NaN when from equals to: the first step ends the run
        self.StartRoutine(_NumberAnimation(self, from, to, duration, waitTime, add, format, prefix, suffix));
    }

    /// <summary>Counts from the label's current whole number (prefix and suffix not removed; 0 if it does not parse)
    /// to <paramref name="to"/> in 0.2 s; <paramref name="duration"/> is not used.</summary>
    public static void NumberAnimation(this TextMeshLabel self, float duration, int to, string prefix = "", string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        self.NumberAnimation(ToOnlyDuration, ParseInt(self.Text), to, prefix, suffix);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>: each step shows <paramref name="prefix"/>,
    /// the value, <paramref name="suffix"/>.</summary>
    public static void NumberAnimation(this TextMeshLabel self, float duration, int from, int to, string prefix = "", string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!WholeSteps(duration, from, to, out int add, out float waitTime)) return;
        self.StartRoutine(_NumberAnimation(self, from, to, duration, waitTime, add, prefix, suffix));
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, every step in the short form of
    /// <see cref="AppendUnit"/>.</summary>
    public static void NumberAnimationWithUnit(this TextMeshLabel self, float duration, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!WholeSteps(duration, from, to, out int add, out float waitTime)) return;
        self.StartRoutine(_NumberAnimationWithUnit(self, from, to, duration, waitTime, add));
    }

    /// <summary>The short form of a whole number: up to 999 as it is; then thousands ("1.5K") or, above 999999,
    /// millions ("2.3M"), with one decimal that is dropped when it is 0.</summary>
    public static string AppendUnit(int number)
    {
        if (number <= 999) return number.ToString(CultureInfo.CurrentCulture);
        bool millions = number > 999999;
        float quotient = number / (millions ? 1000000f : 1000f);
        string text = quotient.ToString("f1", CultureInfo.CurrentCulture);
        if (text.EndsWith('0')) text = text[..^2];
        return text + (millions ? "M" : "K");
    }

    // ---- the steps -----------------------------------------------------------------------------------------

    // Whole-number step: a fiftieth of the distance (truncated), at least 1 either way; the wait spreads the steps
    // over the duration. False when there is nothing to count.
    private static bool WholeSteps(float duration, int from, int to, out int add, out float waitTime)
    {
        add = 0;
        waitTime = 0;
        if (from == to) return false;
        int diff = to - from;
        add = diff / 50;
        if (add == 0) add = diff > 0 ? 1 : -1;
        int steps = diff / add;
        waitTime = MathF.Abs(duration / steps);
        return true;
    }

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : 0;

    private static string Digits(int value) => value.ToString(CultureInfo.CurrentCulture);

    private static bool Before(int current, int to, int add) => add > 0 ? current < to : current > to;

    private static bool Before(float current, float to, float add) => add > 0 ? current < to : current > to;

    private static IEnumerator _NumberAnimation(Text self, int from, int to, float duration, float waitTime, int add, string suffix)
    {
        var start = WallClock.UtcNow;
        int current = from;
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            if (Before(current, to, add) && (WallClock.UtcNow - start).TotalSeconds < duration)
            {
                self.Text = Digits(current) + suffix;
                yield return wait;
                current += add;
                continue;
            }
            self.Text = Digits(to) + suffix;
            yield break;
        }
    }

    private static IEnumerator _NumberAnimation(TextMeshLabel self, float from, float to, float duration, float waitTime, float add,
        string format, string prefix, string suffix)
    {
        var start = WallClock.UtcNow;
        float current = from;
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            if (Before(current, to, add) && (WallClock.UtcNow - start).TotalSeconds < duration)
            {
                self.Text = prefix + Decimal(current, format) + suffix;
                yield return wait;
                current += add;
                continue;
            }
            self.Text = prefix + Decimal(to, format) + suffix;
            yield break;
        }
    }

    // The format only rounds: the rounded text is read back and written in the general form (1.50 shows as 1.5).
    private static string Decimal(float value, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        double rounded = double.Parse(value.ToString(format, culture), NumberStyles.Float | NumberStyles.AllowThousands, culture);
        return rounded.ToString("G15", culture);
    }

    private static IEnumerator _NumberAnimation(TextMeshLabel self, int from, int to, float duration, float waitTime, int add,
        string prefix, string suffix)
    {
        var start = WallClock.UtcNow;
        int current = from;
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            if (Before(current, to, add) && (WallClock.UtcNow - start).TotalSeconds < duration)
            {
                self.Text = prefix + Digits(current) + suffix;
                yield return wait;
                current += add;
                continue;
            }
            self.Text = prefix + Digits(to) + suffix;
            yield break;
        }
    }

    private static IEnumerator _NumberAnimationWithUnit(TextMeshLabel self, int from, int to, float duration, float waitTime, int add)
    {
        var start = WallClock.UtcNow;
        int current = from;
        var wait = new WaitForSeconds(waitTime);
        while (true)
        {
            if (Before(current, to, add) && (WallClock.UtcNow - start).TotalSeconds < duration)
            {
                self.Text = AppendUnit(current);
                yield return wait;
                current += add;
                continue;
            }
            self.Text = AppendUnit(to);
            yield break;
        }
    }
}
