/*
 * Asks whether the player likes the game, swapping two panels inside one window. Activate wires
 * the buttons, labels them and shows the question; a like brings up the second panel, whose button
 * opens the store address, while a dislike closes the window at once.
 */
using Columna.Interface;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>The invitation to rate the game: like or dislike, and after a like the store page.</summary>
public sealed class WindowRate : Window, ILocalize
{
    public Button? buttonRate, like_button, dislike_button;
    public SceneObject? window_question, window_rate;
    public Text? window_rate_title, window_rate_desc, window_rate_like, window_rate_dislike, window_rate_desc_like, window_rate_button;
    bool wired;

    static string StoreUrl => LinkSettings.Current.storeUrl;

    public override void Activate()
    {
        // The listeners are added on the first opening only; adding them again on a later one
        // would make a single click run its handler twice.
        if (!wired)
        {
            wired = true;
            buttonRate?.onClick.AddListener(GoToWebsite);
            like_button?.onClick.AddListener(LikedGame);
            dislike_button?.onClick.AddListener(DislikedGame);
        }
        LocalizeContent();
        // A like leaves the panels swapped, so each opening puts the question back before the
        // window shows.
        window_question?.SetActive(true);
        window_rate?.SetActive(false);
        base.Activate();
    }

    public void LocalizeContent()
    {
        Texts.Set(window_rate_desc, "window_rate_desc");
        Texts.Set(window_rate_like, "window_rate_like");
        Texts.Set(window_rate_dislike, "window_rate_dislike");
        // With no store page to open, the like branch only thanks.
        Texts.Set(window_rate_desc_like, StoreUrl.Length > 0 ? "window_rate_desc_like" : "achievement_thanks");
        Texts.Set(window_rate_button, "window_rate_button");
    }

    public void LikedGame()
    {
        Services.audio?.Play("Click");
        window_question?.SetActive(false);
        window_rate?.SetActive(true);
        // An empty store address hides the button, leaving just the thanks.
        buttonRate?.sceneObject.SetActive(StoreUrl.Length > 0);
    }

    public void DislikedGame() => TaskOnClickButtonExit();

    public void GoToWebsite()
    {
        if (StoreUrl.Length > 0) Engine.Current!.platform.OpenURL(StoreUrl);
        TaskOnClickButtonExit();
    }
}
