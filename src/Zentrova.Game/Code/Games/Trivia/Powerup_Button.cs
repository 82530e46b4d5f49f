/*
 * Switches an upgrade button between usable and unusable, keeping the picture, the Button
 * component and the _usable flag in step. The caller names the upgrade on each call, because the
 * component does not remember which one it shows.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>One upgrade button: its picture shows whether the upgrade can be used.</summary>
public sealed class Powerup_Button : Component
{
    public Sprite? _fiftyOn, _fiftyOff, _questionOn, _questionOff, _fuelOn, _fuelOff;
    public bool _usable;

    public bool Usable => _usable;

    public void EnableUpgrade(UpgradeType upgrade)
    {
        ShowSprite(upgrade, on: true);
        if (GetComponent<Button>() is { } button)
        {
            // Sets both flags, while DisableUpgrade clears Enabled alone.
            button.Enabled = true;
            button.Interactable = true;
        }
        _usable = true;
    }

    public void DisableUpgrade(UpgradeType upgrade)
    {
        ShowSprite(upgrade, on: false);
        if (GetComponent<Button>() is { } button) button.Enabled = false;
        _usable = false;
    }

    private void ShowSprite(UpgradeType upgrade, bool on)
    {
        var image = FirstImageUnder();
        // Without a picture the swap is skipped, but the caller still updates the button and the
        // flag.
        if (image == null) return;
        image.Sprite = upgrade switch
        {
            UpgradeType.FiftyFifty => on ? _fiftyOn : _fiftyOff,
            UpgradeType.NextQuestion => on ? _questionOn : _questionOff,
            _ => on ? _fuelOn : _fuelOff,
        };
        image.SetNativeSize();
    }

    private Image? FirstImageUnder()
    {
        // Searches below the children, so an image on the button's own object is not the one
        // replaced.
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<Image>(true) is { } image) return image;
        return null;
    }
}
