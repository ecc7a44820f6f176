// Saves the settings store in a tight loop until it is killed, for the crash test of
// FileSettingsStore: every generation rewrites all keys from the generation number, so a reader
// can tell whether a file after a kill is one whole save.
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.SettingsCrash;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Faunaro.SettingsCrash <settings folder>");
    return 2;
}

var log = new EngineLog();
log.Attach(new StderrLogSink());
var store = new FileSettingsStore(args[0], log);
int generation = store.GetInt(CrashPattern.GenerationKey);
bool announced = false;
while (true)
{
    generation++;
    CrashPattern.Fill(store, generation);
    store.Save();
    if (!announced)
    {
        // The test starts its kill timer here, so kills land in the save loop, not in start-up.
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}
