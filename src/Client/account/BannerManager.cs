using Engine;

namespace Client;

/// <summary>Fills the home screen's banner strip and opens the welcome banner once per run.</summary>
public class BannerManager : Component
{
}
