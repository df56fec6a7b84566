using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Stairs to another map: fire as soon as the hero is at rest while a body stays on them. A
/// step a wall refuses is rest too, so an arrow held onto a stair at a map's edge takes it.
/// </summary>
public sealed class Stair : Component
{
    [SceneName] public string sceneName = "";
    public Vector2 setPos;
    Rigidbody2D? heroBody;
    long firedFrame = -1;

    protected override void Start() => heroBody = Find("Player")?.GetComponent<Rigidbody2D>();

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (heroBody == null || heroBody.IsDestroyed) heroBody = Find("Player")?.GetComponent<Rigidbody2D>();
        if (heroBody == null || (heroBody.velocity != Vector2.Zero && !heroBody.refused)) return;
        // a frame that runs two physics steps asks for the load once
        if (firedFrame == engine.Time.frameCount) return;
        firedFrame = engine.Time.frameCount;
        Find("AudioController")?.GetComponent<AudioController>()?.PlaySE(5);
        heroBody.GetComponent<PlayerController>()?.SetPos(setPos);
        engine.Scenes.LoadScene(sceneName);
    }
}
