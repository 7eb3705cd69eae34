// Measurements and the bake of the starting layer, run by hand (release build):
//   dotnet run -c Release --project tools/CoinPusher.Tuning -- bake [--coins N] [--seed S] [--out FILE]
//       rains N coins (default 255, as for the committed layer) and writes src/CoinPusher.Game/Stage/StartingLayer.cs
//   dotnet run -c Release --project tools/CoinPusher.Tuning -- drip [--minutes M] [--seed S] [--fresh --coins N]
//       a coin every 0.5 s on the committed layer (or a fresh bake): front / gutter per drop, sinking, racing
//   dotnet run -c Release --project tools/CoinPusher.Tuning -- checks
//       resting height, stacking, and whether the committed layer lies still when restored
//   dotnet run -c Release --project tools/CoinPusher.Tuning -- bench [--steps N]
//       step times (median, p99, max) and allocation per step
// Values can be tried without a rebuild through TUNE_* environment variables (see Tweaks in MachineSim.cs).

using System.Globalization;

namespace CoinPusher.Tuning;

internal static class Program
{
    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: bake | drip | checks | bench  [--coins N] [--seed S] [--minutes M] [--fresh] [--out FILE] [--steps N]");
            return 2;
        }

        var options = Options.Parse(args[1..]);
        if (options is null)
        {
            return 2;
        }

        switch (args[0])
        {
            case "bake":
                return Bake.Run(options);
            case "drip":
                return Drip.Run(options);
            case "checks":
                return Checks.Run();
            case "bench":
                return Bench.Run(options);
            default:
                Console.Error.WriteLine($"unknown command '{args[0]}'");
                return 2;
        }
    }
}

internal sealed class Options
{
    public int Coins = 255;
    public int Seed = 1;
    public float Minutes = 2;
    public bool Fresh;
    public string? Out;
    public int Steps = 1600;

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = a switch
            {
                "--coins" => int.TryParse(Next(), CultureInfo.InvariantCulture, out o.Coins),
                "--seed" => int.TryParse(Next(), CultureInfo.InvariantCulture, out o.Seed),
                "--minutes" => float.TryParse(Next(), CultureInfo.InvariantCulture, out o.Minutes),
                "--steps" => int.TryParse(Next(), CultureInfo.InvariantCulture, out o.Steps),
                "--out" => (o.Out = Next()) is not null,
                "--fresh" => o.Fresh = true,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"bad option '{a}'");
                return null;
            }
        }

        return o;
    }
}
