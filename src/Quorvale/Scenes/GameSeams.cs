using Quorvale.Core;
using Quorvale.Data;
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
        ScreenState.freeCoinShown = on => { if (on) FreeCoinManager.show(); else FreeCoinManager.hide(); };

        // The cloud-save overlay's animation ends it.
        Core.Visual.VisualServices.endLoginFeedback = () => Online.LoginFeedBackScreen.instance?.EndAnimation();

        // The wallets: analytics trusts the balances the player's own wallets have held, up to the credits cap.
        Analytics.creditsReached = () => Data.PremiumMoney.instance?.getReached() ?? 0;
        Analytics.coinsReached = () => Data.Money.instance?.getReached() ?? 0;
        Analytics.maxPlausibleCredits = () => Data.PremiumMoney.instance?.max ?? Analytics.MaxPlausibleCredits;

        // Rewards and missions pay into the wallets, the level and the items, and fly to the top bar's counters.
        EconomyHooks.awardTo = t => t switch
        {
            RewardType.Coins => Values.factors.AwardToCoin,
            RewardType.Credits => Values.factors.AwardToCredit,
            RewardType.PvPCoins => Values.factors.AwardToPvPCoin,
            RewardType.EventPoints => Values.factors.AwardToEventPt,
            RewardType.XP => Values.factors.AwardToXP,
            _ => 0f,
        };
        EconomyHooks.addMoney = (t, n) =>
        {
            if (t == RewardType.Coins) Money.instance?.add(n, null, false);
            else if (t == RewardType.Credits) PremiumMoney.instance?.add(n);
            else if (t == RewardType.PvPCoins) PVPMoney.instance?.add(n);
        };
        EconomyHooks.addXP = (n, reason) => Stars.instance?.addStars(n, reason);
        EconomyHooks.sprite = t => t switch
        {
            RewardType.Coins => Money.instance?.getSprite(),
            RewardType.Credits => PremiumMoney.instance?.getSprite(),
            RewardType.PvPCoins => PVPMoney.instance?.getSprite(),
            RewardType.XP => Stars.instance?.sprite,
            _ => null,
        };
        EconomyHooks.counter = t => t switch
        {
            RewardType.Coins => Money.instance?.icon,
            RewardType.Credits => PremiumMoney.instance?.icon,
            RewardType.PvPCoins => PVPMoney.instance?.icon,
            RewardType.XP => Stars.instance?.bar?.transform,
            _ => null,
        };
        EconomyHooks.item = OwnedItemNamed;

        // The monster catalogue: missions read and take its specimens, notices show a monster just caught.
        EconomyHooks.monster = name => MonsterAttrs.find(name);
        EconomyHooks.monsters = () => MonsterAttrs.All;
        NoticeList.monsterInfo = name => MonsterAttrs.find(name) is { } m ? new NoticeInfo(m.sprite, m.quantity, m.isMax()) : null;
        // A fighter's monster comes from the catalogue only (a name in another player's record is looked up, never loaded).
        Battle.BattleEntity.catalogue = name => MonsterAttrs.find(name);
        Tiles.TileServices.normalMaterial = () => MonsterAttrs.instance?.spriteNormalMaterial;

        // The free-credit offer's videos, watched from the message box.
        MsgManager.watchVideo = () =>
        {
            if (FreeCoinManager.f is not { } f) return;
            f.ignoreWatchCall = false;
            f.watchVideo();
        };

        // Placed pieces are the items of the same name; a piece the map takes away goes back to the bag.
        Tiles.TileServices.template = id => ItemsAttrs.get(id) is { } item ? Tiles.TileObjects.get(item.name)?.gameObject : null;
        Tiles.TileServices.giveBack = id => ItemsAttrs.get(id)?.add(1, false, false);
        // The ship's worth that other players see, and the crafting screen a selected table opens.
        MultiplayerSocial.shipValue = () => Tiles.Spaceships.get()?.calcAward();
        Tiles.Manager.openCraft = _ => Tiles.CraftScreen.open();
        EffectTypesAttrs.magicPower = () => Player.instance?.getMagicPower() ?? 1f;
        AffinityManager.getAffinity = () => Player.instance?.affinity ?? Element.None;
        AffinityManager.setAffinity = e => { if (Player.instance != null) Player.instance.affinity = e; };

        // A shop row of an item a follow offer gives asks the player to follow instead.
        ShopHooks.subscribeID = SubscribeManager.subscribeID;
        ShopHooks.isSubscribe = SubscribeManager.isSubscribe;
        ShopHooks.subscribe = SubscribeManager.subscribe;

        // A recorded battle names its monster by the catalogue's own name for it.
        BattleRecordItem.monsterShowName = name => MonsterAttrs.find(name)?.showName;

        // Event points go to the joined battle event; the game services and the live lobby answer the widgets that ask for them.
        EconomyHooks.addEventPoints = n => BattleEventManager.instance?.addPoints(n);
        WidgetServices.signedIn = () => SocialController.signedIn;
        Core.Visual.VisualServices.liveBattleActive = () => MultiplayerBattleManager.instance?.active ?? false;

        // The battle controller serves the live lobby and the records; a live battle's actions go through the lobby,
        // which gives both sides one order, and its record goes back to it when a fighter has fallen.
        LiveBattleHooks.startHunt = (a, b, told) => Battle.MonsterCatchManager.startHunt(a, b, told);
        LiveBattleHooks.doAction = Battle.MonsterCatchManager.doAction;
        LiveBattleHooks.endHunt = Battle.MonsterCatchManager.endHunt;
        LiveBattleHooks.replayHunt = r => Battle.MonsterCatchManager.replayHunt(r);
        LiveBattleHooks.recording = () => Battle.MonsterCatchManager.f is { hunting: true } battle ? battle.recordReplay : null;
        Battle.MonsterCatchManager.peerActive = () => MultiplayerBattleManager.instance?.active ?? false;
        Battle.MonsterCatchManager.sendActionData = a => MultiplayerBattleManager.instance?.sendActionData(a);
        Battle.MonsterCatchManager.settle = s =>
        {
            if (s.replay || MultiplayerBattleManager.instance is not { active: true } lobby) return;
            if (s.died) lobby.battleEnded(s.battle.recordReplay, s.battle.isWin);
            else lobby.finish();
        };

        // The world maps: the camera starts where the map asks, the top overlay shows the map's copy, a battle takes the map's buttons.
        World.MainCamera.mapPreset = World.Maps.cameraPreset;
        TopUI.topCameraTexture = World.TopCamera.getTexture;
        Battle.MonsterCatchManager.mapButtons = shown => { if (shown) World.MapScreen.showButtons(); else World.MapScreen.hideButtons(); };
        Battle.MonsterCatchManager.npcsToDisable = names => World.Map.tmpNpc = names.ToArray();
        Battle.BattleWorld.areaUnlocked = () => World.Maps.get()?.areaUnlocked ?? 0;
        Battle.BattleWorld.unlockArea = World.Map.unlockFromBattle;
        // Markers, quest givers and bosses start their battles here; a taken mission's boss makes its monster's battle a boss battle,
        // and the storm world's quest battles settle the chains of the characters their monster names.
        World.WorldHooks.startHunt = Battle.MonsterCatchManager.startHunt;
        World.WorldHooks.forceReview = Battle.MonsterCatchManager.forceReview;
        Battle.MonsterCatchManager.getBoss = World.NPCS.getBoss;
        Battle.BattleWorld.questCharacter = World.NPCS.questCharacter;

        // A spaceship bought or a map boss beaten asks once for a rating.
        ShopHooks.forceReview = Battle.MonsterCatchManager.forceReview;

        // The map objects: the container timer, the storm world's swap, the mines' loot on the map's information, the events' beacon.
        World.Map.containerDue = World.ContainerManager.getSpawn;
        World.Maps.changeDoorArea = World.StormWorld.changeDoorArea;
        World.MapInfoScreen.mineDrops = go => go.GetComponent<World.MineObject>()?.shownDrops();
        World.MapObjects.openEvents = () => BattleEventManager.instance?.show();
        // Workers and the storm swap read the encounters' spawn lists; a worker on the ship, with no map open, the home map's.
        World.WorkerObject.monstersAt = (i, j) => World.Maps.getMap() != null && World.MonsterMap.f != null ? World.MonsterMap.getMonsters(i, j) : World.WorkerObject.wildAt(i, j);
        World.StormWorld.refreshSpawns = World.MonsterMap.ForceUpdateArrays;

        // Sounds.
        UiSounds.PlayButton = Sounds.PlayButton;
        UiSounds.PlayTypeWrite = Sounds.PlayTypeWrite;
    }

    /// <summary>An item of the table as a reward shows it (picture, name), or none for an unknown name.</summary>
    public static IRewardItem? OwnedItemNamed(string name) => ItemsAttrs.get(name) is { } v ? new OwnedItem(v) : null;
}
