using CoinPusher.Desktop.Render.Content;
using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Render;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
