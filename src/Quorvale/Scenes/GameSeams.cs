using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Widgets;
using Quorvale.Engine;
using Quorvale.Online;

namespace Quorvale.Scenes;

/// <summary>
/// Every hook one part of the game calls into another through, wired for the scene "Game" in one
/// place. A hook is a static Func or Action on the caller's side; its class holds a stand-in (what
/// the game does while the part behind it is missing, and what tests and the development scenes
/// get) and puts it back in its ResetRunState. A part that lands replaces its stand-ins here.
/// </summary>
public static class GameSeams
{
    /// <summary>The objects of the built scene that hooks point into.</summary>
    public sealed record Parts(GameObject freeCoin);

    public static void Wire(Parts p)
    {
        // Texts and the message box.
        Services.text = TextLang.get;
        Services.changeLanguage = code => Localization.changeLanguage(code);
        Services.ask = (key, answer) => MsgManager.show(TextLang.get(key), MsgMode.Ask, null, answer, 0, false);
        WidgetServices.message = key => MsgManager.show(TextLang.get(key), MsgMode.Msg);

        // The menus and the tutorial.
        Services.goDirect = (where, page) => MenuManager.instance?.goDirect(where, page);
        Services.tutorialFinished = TutorialManager.isFinish;
        MenuManager.tutorialEvent = trigger => TutorialManager.instance?.set(trigger);
        ScreenState.freeCoinShown = on => p.freeCoin.SetActive(on);

        // The wallets: analytics trusts the balances the player's own wallets have held, up to the credits cap.
        Analytics.creditsReached = () => Data.PremiumMoney.instance?.getReached() ?? 0;
        Analytics.coinsReached = () => Data.Money.instance?.getReached() ?? 0;
        Analytics.maxPlausibleCredits = () => Data.PremiumMoney.instance?.max ?? Analytics.MaxPlausibleCredits;

        // The captain's magic power scales the spells' power texts.
        Data.EffectTypesAttrs.magicPower = () => Data.Player.instance?.getMagicPower() ?? 1f;

        // Sounds.
        UiSounds.PlayButton = Sounds.PlayButton;
        UiSounds.PlayTypeWrite = Sounds.PlayTypeWrite;

        // Still on their stand-ins, until the part named lands:
        //   NoticeList.monsterInfo                                                       the monster catalogue
        //   WidgetServices.signedIn                                                      the game services
        //   StarterPackScreen.show                                                       the store's pack offer
        //   MsgManager.watchVideo                                                        (kept: the advert service)
        //   VisualServices.liveBattleActive, VisualServices.endLoginFeedback             the live lobby, the login
        //   TopUI.topCameraTexture                                                       the world maps' camera
    }
}
