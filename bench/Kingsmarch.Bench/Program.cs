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
        // A scenario by its name; anything else goes to BenchmarkDotNet.
        Func<string[], int>? scenario = args.Length == 0 ? null : args[0] switch
        {
            "battle" => BattleScenario.Run,
            "gate" => GateScenario.Run,
            "copy" => CopyScenario.Run,
            "vocabulary" => VocabularyScenario.Run,
            "unseen" => UnseenSeedsScenario.Run,
            "road" => RoadScenario.Run,
            "popup" => PopupScenario.Run,
            _ => null,
        };
        if (scenario is not null)
            return scenario(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
