/*
 * Groups the window tests so they run beside no other collection.
 */
namespace CoinPusher.Desktop.Tests.Render;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
