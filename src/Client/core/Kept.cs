using Engine;

namespace Client;

/// <summary>
/// The rule of the app's persistent singletons: the first instance that wakes is kept for the whole run and
/// survives scene changes; a later copy removes its own object.
/// </summary>
internal static class Kept
{
    /// <summary>True when <paramref name="self"/> is (now) the kept instance; false for a copy, whose object goes away.</summary>
    public static bool Claim<T>(ref T? slot, T self, bool destroyAtOnce = false) where T : Component
    {
        if (slot.IsAlive() && slot != self)
        {
            if (destroyAtOnce) EngineObject.DestroyImmediate(self.gameObject);
            else EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Forgets the kept instance when it is the one going away.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
