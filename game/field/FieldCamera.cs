using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A map's own camera that follows the hero. The hero survives from map to map while every
/// map brings its own camera and bounds, so the camera finds him by name once the map is up.
/// </summary>
public sealed class FieldCamera : Component
{
    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        var hero = Find("Player");
        if (camera == null || hero == null) return;
        camera.follow = hero.transform;
        // centre at once, so the first frame of a map is not drawn from the old spot
        transform.position = hero.transform.position;
    }
}
