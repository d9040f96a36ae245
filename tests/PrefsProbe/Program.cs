using Engine;

// Saves a mark, says so, then keeps saving as fast as it can until it is killed, so that a kill
// lands in the middle of a save sooner or later.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: PrefsProbe DATA_DIR MARK_KEY");
    return 2;
}
var prefs = new Preferences(args[0]);
prefs.SetInt(args[1], 1);
prefs.Save();
Console.WriteLine("saved");
Console.Out.Flush();
for (int i = 0; ; i++)
{
    prefs.SetString("filler", new string('x', 2000 + i % 5000));
    prefs.SetInt("counter", i);
    prefs.Save();
}
