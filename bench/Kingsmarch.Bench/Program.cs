using BenchmarkDotNet.Running;

namespace Kingsmarch.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- battle --units 200
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- popup
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- copy [Units/Warrior] [--alloc-types]
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- road [--levels N]
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- vocabulary [--levels N]
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- unseen DIR [--seeds N]
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- gate --units 300 --value 3 [--runs N] [--warm 1] [--alloc-types 1] [--pace 1]
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "battle")
            return BattleScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gate")
            return GateScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "copy")
            return CopyScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "vocabulary")
            return VocabularyScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "unseen")
            return UnseenSeedsScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "road")
            return RoadScenario.Run(args[1..]);
        if (args.Length > 0 && args[0] == "popup")
            return PopupScenario.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
