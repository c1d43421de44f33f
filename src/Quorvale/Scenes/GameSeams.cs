using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Widgets;
using Quorvale.Engine;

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
    public sealed record Parts(GameObject playerPanel, GameObject freeCoin);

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
        ScreenState.playerShown = on => p.playerPanel.SetActive(on);
        ScreenState.freeCoinShown = on => p.freeCoin.SetActive(on);

        // The cloud-save overlay's animation ends it.
        Core.Visual.VisualServices.endLoginFeedback = () => Online.LoginFeedBackScreen.instance?.EndAnimation();

        // Sounds.
        UiSounds.PlayButton = Sounds.PlayButton;
        UiSounds.PlayTypeWrite = Sounds.PlayTypeWrite;

        // Still on their stand-ins, until the part named lands:
        //   Services.itemCount, ListItems.get, NoticeList.itemInfo, RewardAttr.spriteOf   the item table
        //   NoticeList.monsterInfo                                                       the monster catalogue
        //   WidgetServices.playerLevel, WidgetServices.levelCount                        the player's level table
        //   WidgetServices.signedIn                                                      the game services
        //   MsgManager.payCredits                                                        the wallets
        //   Analytics.creditsReached, Analytics.coinsReached                             the wallets
        //   MsgManager.watchVideo                                                        (kept: the advert service)
        //   VisualServices.liveBattleActive                                              the live lobby
        //   MultiplayerSocial.shipValue                                                  the spaceships
        //   MultiplayerSocial.lastBattle                                                 the PVP arena
        //   TopUI.topCameraTexture                                                       the world maps' camera
    }
}
