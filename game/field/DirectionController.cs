/*
 * Picks a facing and its picture by comparing the hero's position with its own; ChangeArea turns
 * the talk and steal areas to the facing last stored, so ChangeDirection must run first.
 */
using Thief.Platform;

namespace Thief.Game;

/// <summary>A figure drawn with four still pictures that turns toward the hero (sideways first).</summary>
public sealed class DirectionController : Component
{
    /// <summary>
    /// ChangeArea casts these numbers to the facings GridStep.AreaAngle expects, so they must stay
    /// in step.
    /// </summary>
    public enum Dir { Up = 0, Down = 1, Left = 2, Right = 3 }

    public Sprite? upSprite, downSprite, leftSprite, rightSprite;
    public Dir dir = Dir.Up;
    SpriteRenderer? spriteRenderer;
    public GameObject? player;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        player = Find("Player");
    }

    public void ChangeDirection()
    {
        if (player == null || player.IsDestroyed) player = Find("Player");
        if (player == null) return;
        var hero = player.transform.position;
        var own = transform.position;
        // Any difference in X decides: from (2, 2), a hero at (3, 9) gives Right. At an equal
        // position the facing stays.
        if (hero.X < own.X) Face(Dir.Left, leftSprite);
        else if (hero.X > own.X) Face(Dir.Right, rightSprite);
        else if (hero.Y < own.Y) Face(Dir.Down, downSprite);
        else if (hero.Y > own.Y) Face(Dir.Up, upSprite);
    }

    void Face(Dir d, Sprite? picture)
    {
        dir = d;
        // Looked up here too, in case a turn comes before Start.
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.sprite = picture;
    }

    GridStep.Areas? areas;

    public void ChangeArea() => (areas ??= new GridStep.Areas(transform)).Rotate((int)dir);
}
