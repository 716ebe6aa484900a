using GameTemplate.Scripts;
using Tessel.Platform.Scene;

namespace Tessel.Scripts;

/// <summary>Stand-in for the board view until it is built: it only holds the level it is given.</summary>
public class MapScript : Component, ILevelScript<Map>
{
    public Map level { get; set; } = new();

    public void LoadLevel()
    {
    }
}
