using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// A purchase with diamonds that takes two presses: the first arms the button and its caption asks
/// "Sure?", the second buys. A pending confirmation is dropped when the offer changes (its holder
/// calls <see cref="Disarm"/>, or a press on one of the buttons given to <see cref="DisarmOn"/>)
/// and, when it sits on a button of a window, when the window closes. Affordability stays with the
/// holder: a purchase that can't be paid neither arms nor buys.
/// </summary>
public sealed class ConfirmButton : Behaviour
{
    public const string confirmKey = "window_settings_reset_hint_02";

    public Text? caption;
    /// <summary>The caption's key while not armed.</summary>
    public string captionKey = "";
    public bool armed;
    /// <summary>The purchase waiting for its second press, which Enter gives.</summary>
    public static ConfirmButton? armedNow;

    /// <summary>On the button's object, so closing its window disarms it; none is made without a button.</summary>
    public static ConfirmButton On(Button? button, Text? caption, string captionKey)
    {
        var c = button != null ? button.sceneObject.AddComponent<ConfirmButton>() : new ConfirmButton();
        c.caption = caption;
        c.captionKey = captionKey;
        return c;
    }

    /// <summary>An affordable press: false when it only armed the button, true when it confirms and the holder buys.</summary>
    public bool Confirm()
    {
        armed = !armed;
        ShowCaption();
        return !armed;
    }

    public void Disarm()
    {
        armed = false;
        ShowCaption();
    }

    public void ShowCaption()
    {
        if (armed) armedNow = this;
        else if (armedNow == this) armedNow = null;
        string key = armed ? confirmKey : captionKey;
        Texts.Set(caption, key);
    }

    /// <summary>A press on any of these (a choice that changes the price) drops a pending confirmation.</summary>
    public void DisarmOn(params Button?[] others)
    {
        foreach (var b in others) b?.onClick.AddListener(Disarm);
    }

    public override void OnDisable() => Disarm();
}
