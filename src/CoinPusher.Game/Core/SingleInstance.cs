using CoinPusher.Engine;

namespace CoinPusher.Game.Core;

/// <summary>
/// The guard of the objects that live once per run and survive stage loads (the saved data, the sound, the
/// services). A copy made by a later load is switched off at once, so its first-frame handler never runs (a second
/// copy of the music once started that way), and destroyed at the end of the frame.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> is a copy of a live <paramref name="registered"/>; the copy is discarded.</summary>
    public static bool DiscardIfCopy(Component self, Component? registered)
    {
        if (registered is null || ReferenceEquals(registered, self) || registered.GameObject.IsDestroyed || registered.GameObject.IsDestroying)
        {
            return false;
        }

        self.GameObject.SetActive(false);
        self.World.Destroy(self.GameObject);
        return true;
    }
}
