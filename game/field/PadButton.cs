using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// One button of the on-screen direction pad: held down it holds the hero's direction flag,
/// released it lets go. With <see cref="action"/> set it is the pad's action button instead.
/// </summary>
public sealed class PadButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public PlayerController.RayType direction = PlayerController.RayType.UP;
    public bool action;

    PlayerController? Hero => Find("Player")?.GetComponent<PlayerController>();

    public void OnPointerDown(PointerEventData e)
    {
        var hero = Hero;
        if (hero == null) return;
        if (action)
        {
            hero.SendAction();
            return;
        }
        switch (direction)
        {
            case PlayerController.RayType.UP: hero.UpPush(); break;
            case PlayerController.RayType.DOWN: hero.DownPush(); break;
            case PlayerController.RayType.LEFT: hero.LeftPush(); break;
            case PlayerController.RayType.RIGHT: hero.RightPush(); break;
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        var hero = Hero;
        if (hero == null || action) return;
        switch (direction)
        {
            case PlayerController.RayType.UP: hero.UpDisengage(); break;
            case PlayerController.RayType.DOWN: hero.DownDisengage(); break;
            case PlayerController.RayType.LEFT: hero.LeftDisengage(); break;
            case PlayerController.RayType.RIGHT: hero.RightDisengage(); break;
        }
    }
}

/// <summary>
/// Shows the on-screen pad's arms and action button while the pointer is the player's last
/// input, and hides them while keys or a pad are used (on a PC they cover the map's bottom
/// row); the settings can keep them always shown or never.
/// </summary>
public sealed class PadVisibility : Component
{
    protected override void LateUpdate()
    {
        bool show = GameSettings.Pad(engine.Prefs) switch
        {
            GameSettings.PadMode.Always => true,
            GameSettings.PadMode.Never => false,
            _ => engine.Input.lastDevice == InputDevice.Pointer,
        };
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.activeSelf != show) child.SetActive(show);
        }
    }
}
