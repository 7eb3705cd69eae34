using CoinPusher.Desktop.Host;

return CommandLine.Build(GameRunner.Run).Parse(args).Invoke();
