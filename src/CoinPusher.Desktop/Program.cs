using System.Globalization;
using CoinPusher.Desktop.Host;

// Texts, logs, JSON and saved numbers read the same whatever the machine's regional settings.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

// Before anything prints: a closed or full standard stream must never stop the game.
GameRunner.Streams = SafeConsoleWriter.Install();
return CommandLine.Build(GameRunner.Run).Parse(args).Invoke();
