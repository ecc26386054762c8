using Engine;
using Engine.Loop;
using Sorvane.VaskUrp.FileLog;

// Writes "line <n>" to the file log without end (up to a cap, should nobody stop it), telling stdout after each
// line has been written, so a test can kill it at a known point: FileLogWriter <data folder> <file name>.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: FileLogWriter <data folder> <file name>");
    return 2;
}

Player.Start(new ManualClock());
Player.UseDataFolder(args[0]);
var log = new FileLoger();
log.ReInitialize(args[1]);
for (var i = 0; i < 10_000_000; i++)
{
    log.AddString("line " + i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

return 0;
