using System.Numerics;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// Puts the account into a menu scene: the account controller (anonymous login allowed, so a first start already
/// has an account and statistics), the profile screen on its own canvas above the menu, hidden, and a button on
/// <paramref name="menuCanvas"/> that opens it.
/// </summary>
public static class AccountMenu
{
    /// <summary>
    /// The scene's account controller, bound to the profile screen's panels. Anonymous login is allowed, so a first
    /// start already has an account and statistics.
    /// </summary>
    public static AccountController AttachController(ProfileLayout layout) =>
        new GameObject("Account").AddComponent<AccountController>(c =>
        {
            c.AnonymeLogin = true;
            c.LoginPanel = layout.LoginPanel; c.AddLoginPanel = layout.AddLoginPanel; c.RecoveryButton = layout.RecoveryButton;
        });

    public const string ProfileButtonName = "Profile", ProfileCanvasName = "ProfileCanvas";

    public static ProfileLayout Build(Widget menuCanvas, Vector2 buttonAnchor, Vector2 buttonOffset, Vector2 buttonSize, bool openAtStart = false)
    {
        var canvas = Widgets.Canvas(ProfileCanvasName, sortOrder: 10);
        ProfileLayout? layout = null;
        layout = ProfileScreen.Build(canvas, onClose: () => layout!.Root.SetActive(false));
        AttachController(layout);
        var open = Widgets.Button(menuCanvas, ProfileButtonName, "Profile", buttonAnchor, buttonOffset, buttonSize, () => layout.Root.SetActive(true), 22);
        // Built shown so every part gets its start, then hidden until the button opens it.
        if (!openAtStart) layout.Root.AddComponent<HideAfterStart>();
        return layout;
    }
}

/// <summary>Hides its object once the first frame has started everything under it.</summary>
public sealed class HideAfterStart : Component
{
    public override void Update()
    {
        GameObject.SetActive(false);
        Enabled = false;
    }
}
