using System.Globalization;
using BenchmarkDotNet.Running;
using Slowblade.Bench.Enemies;
using Slowblade.Bench.Rendering;

namespace Slowblade.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window-frames")
        {
            return WindowFrameProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600);
        }

        if (args.Length > 0 && args[0] == "--window-enemies")
        {
            return EnemyCrowdProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8,
                args.Length > 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 540,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 960);
        }

        if (args.Length > 0 && args[0] == "--bare-start")
        {
            return BareFloor.ColdStart();
        }

        if (args.Length > 0 && args[0] == "--shield-bomber-level")
        {
            return Game.ShieldBomberLevelProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
        }

        if (args.Length > 0 && args[0] == "--wave-level")
        {
            return Game.WaveLevelProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
