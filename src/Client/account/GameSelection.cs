using Engine;

namespace Client;

/// <summary>The scene launcher of the home screen; the tables use it to return home.</summary>
public class GameSelection : Component
{
}
