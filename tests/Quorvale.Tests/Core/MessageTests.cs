/*
 * Checks the message box, the text question and the notice list on hosts without the game's
 * scenes, using parts built by hand. Box and Notices run as the set-up passed to Store, and the
 * tests then reach the components through their static instances. Messages share one screen slot
 * kept by ScreenPriority: show either draws at once or waits, and answering or hiding the current
 * message frees the slot for the next. Tests press the buttons by calling handlers such as ok, yes
 * and no directly.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class MessageTests
{
    /// <summary>A message box whose parts are bare objects, with the queue beside it.</summary>
    static MsgManager Box()
    {
        new GameObject("ScreenPriority").AddComponent<ScreenPriority>();
        var root = new GameObject("Box", typeof(RectTransform));
        var m = root.AddComponent<MsgManager>();
        GameObject Part(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.transform.SetParent(root.transform, false);
            return go;
        }
        m.screen = Part("screen");
        m.text = Part("text").AddComponent<Text>();
        m.typeWriter = m.text.gameObject.AddComponent<TypeWriter>();
        m.image = Part("image").AddComponent<Engine.UI.Image>();
        m.sound = m.screen.AddComponent<AudioSource>();
        m.moneyView = Part("price").AddComponent<Text>();
        // Fills every other public GameObject field by reflection with a part named after it, so a
        // field added later gets its part too and Shown can report parts by field name.
        foreach (var f in typeof(MsgManager).GetFields().Where(f => f.FieldType == typeof(GameObject) && f.Name != "screen"))
            f.SetValue(m, Part(f.Name));
        // As in the scene, the video offer's parts live inside its frame.
        foreach (var g in new[] { m.watchButton, m.watchOkButton, m.watchCooldown, m.toWinText, m.winIco, m.timeToRewatch })
            g!.transform.SetParent(m.rewardFrame!.transform, false);
        m.screen.SetActive(false);
        return m;
    }

    /// <summary>
    /// Looks at activeInHierarchy, so the video parts do not count while the reward frame around
    /// them is off. Names are sorted to keep the result independent of field order.
    /// </summary>
    static string[] Shown(MsgManager m) =>
        typeof(MsgManager).GetFields().Where(f => f.FieldType == typeof(GameObject) && f.Name != "screen")
            .Where(f => ((GameObject)f.GetValue(m)!).activeInHierarchy).Select(f => f.Name).OrderBy(n => n).ToArray();

    [Fact]
    public void The_second_message_waits_and_is_drawn_before_the_first_ones_answer_arrives()
    {
        using var host = Store(more: () => Box());
        var log = new List<string>();
        var m = MsgManager.instance!;
        MsgManager.show("A", MsgMode.Msg, null, ok => log.Add("answer A " + ok), 0, true);
        MsgManager.show("B", MsgMode.Ask, null, ok => log.Add("answer B " + ok), 0, true);
        Assert.Equal("A", m.text!.text);
        // The list holds only what waits: A is on screen and B is the single entry. C joins behind
        // B.
        Assert.Single(ScreenPriority.instance!.list);
        MsgManager.show("C", MsgMode.Msg, null, null, 0, true);
        // When ok returns, A has been answered and B is already drawn, without a frame in between.
        m.ok();
        log.Add("drawn " + m.text.text);
        Assert.Equal(new[] { "answer A True", "drawn B" }, log);
        Assert.Equal(new[] { "noButton", "normalFrame", "yesButton" }, Shown(m));
        m.no();
        Assert.Equal("C", m.text.text);
        Assert.Equal("answer B False", log[^1]);
    }

    [Fact]
    public void A_message_waits_while_a_reward_pop_up_holds_the_slot()
    {
        using var host = Store(more: () => Box());
        var reward = new object();
        bool rewardShown = false;
        // The slot is free, so the callback runs within this call, and the message shown next has
        // to wait.
        ScreenPriority.lockScreen(reward, () => rewardShown = true, 2);
        MsgManager.show("after the reward", MsgMode.Msg, null, null, 0, true);
        Assert.True(rewardShown);
        Assert.False(MsgManager.instance!.screen!.activeSelf);
        // Only the object that took the lock can release it; a stranger's unlock leaves the
        // message waiting.
        ScreenPriority.unlockScreen(new object());
        Assert.False(MsgManager.instance.screen.activeSelf);
        ScreenPriority.unlockScreen(reward);
        Assert.True(MsgManager.instance.screen.activeSelf);
        Assert.Equal("after the reward", MsgManager.instance.text!.text);
    }

    /// <summary>
    /// Each row gives the mode, the name of the handler to press, the credits held and the expected
    /// answer, where null means that no answer arrives. The price is 10, so paying with 100 credits
    /// succeeds and paying with 5 is refused. Pressing ok on a payment counts as declining it.
    /// </summary>
    public static IEnumerable<object?[]> Answers => new[]
    {
        new object?[] { MsgMode.Msg, "ok", 100, true },
        new object?[] { MsgMode.Error, "ok", 100, true },
        new object?[] { MsgMode.Pay, "ok", 100, false },
        new object?[] { MsgMode.Pay, "pay", 100, true },
        new object?[] { MsgMode.Pay, "pay", 5, null },
        new object?[] { MsgMode.Ask, "yes", 100, true },
        new object?[] { MsgMode.Ask, "no", 100, false },
        new object?[] { MsgMode.Visit, "yes", 100, true },
        new object?[] { MsgMode.RewardVideo, "watch", 100, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_by_mode(MsgMode mode, string handler, int credits, bool? answer)
    {
        using var host = Store(more: () => Box());
        var m = MsgManager.instance!;
        int videos = 0;
        var wallet = new GameObject("Credits").AddComponent<Quorvale.Data.PremiumMoney>();
        wallet.money = credits;
        MsgManager.watchVideo = () => videos++;
        var answers = new List<bool>();
        MsgManager.show("?", mode, null, answers.Add, 10, true);
        // The handler is found by name, so renaming one of these methods breaks the rows at run
        // time, not at compile time.
        typeof(MsgManager).GetMethod(handler)!.Invoke(m, null);
        Assert.Equal(answer == null ? Array.Empty<bool>() : new[] { answer.Value }, answers);
        if (handler == "pay" && answer == null)
        {
            // The gate refused the payment and says why, in a message of its own.
            Assert.Equal(TextLang.get("no_coins"), Assert.Single(m.actual).str);
            // Closes the refusal as well, so the checks below hold for this row too: box hidden
            // and slot empty.
            m.ok();
        }
        Assert.False(m.screen!.activeSelf);
        Assert.Empty(ScreenPriority.instance!.actual);
        // Only a completed payment takes money: 100 becomes 90, while the refused 5 stays 5.
        Assert.Equal(handler == "pay" && answer == true ? credits - 10 : credits, wallet.money);
        Assert.Equal(handler == "watch" ? 1 : 0, videos);
        // With nothing on screen an answer does nothing.
        m.ok();
        Assert.Equal(answer == null ? 0 : 1, answers.Count);
    }

    [Fact]
    public void An_error_shows_at_once_with_only_ok_and_its_sound()
    {
        using var host = Store(more: () => Box());
        var m = MsgManager.instance!;
        // The last argument false types the text out over time, where true shows it whole. Two
        // frames later only a beginning of the word may be there.
        MsgManager.show("slowly", MsgMode.Msg, null, null, 0, false);
        host.Step();
        host.Step();
        var typed = m.typeWriter!;
        Assert.NotEqual("slowly", typed.shown);
        Assert.StartsWith(typed.shown, "slowly");
        Assert.False(m.sound!.enabled);
        m.ok();
        MsgManager.showError("Something went wrong");
        // No frame has run since showError, so the full text proves that errors skip the typing.
        Assert.Equal("Something went wrong", typed.shown);
        Assert.True(m.sound.enabled);
        Assert.Equal(new[] { "normalFrame", "okButton" }, Shown(m));
    }

    [Fact]
    public void A_reward_video_offer_shows_the_cool_down_once_three_were_watched()
    {
        using var host = Store(more: () => Box());
        var m = MsgManager.instance!;
        // The count is static and outlives the host, so the test sets it before each offer and
        // puts it back to 0 at the end.
        Globals.rewardViews = 3;
        MsgManager.show("free", MsgMode.RewardVideo, null, null, 0, true);
        Assert.Equal(new[] { "rewardFrame", "timeToRewatch", "watchCooldown", "watchOkButton" }, Shown(m));
        m.no();
        Globals.rewardViews = 1;
        MsgManager.show("free", MsgMode.RewardVideo, null, null, 0, true);
        Assert.Equal(new[] { "rewardFrame", "toWinText", "watchButton", "winIco" }, Shown(m));
        Globals.rewardViews = 0;
    }

    [Fact]
    public void Force_hide_closes_without_an_answer_and_lets_the_next_one_show()
    {
        using var host = Store(more: () => Box());
        var m = MsgManager.instance!;
        // With nothing on screen this must do nothing rather than fail.
        MsgManager.forceHide();
        Assert.False(m.screen!.activeSelf);
        var answers = new List<string>();
        MsgManager.show("A", MsgMode.Ask, null, ok => answers.Add("A"), 0, true);
        MsgManager.show("B", MsgMode.Ask, null, ok => answers.Add("B"), 0, true);
        MsgManager.forceHide();
        Assert.Equal(("B", true), (m.text!.text, m.screen.activeSelf));
        Assert.Empty(answers);
        // B is answered once; the yes and no that follow find no message and add nothing.
        m.yes();
        Assert.Equal(new[] { "B" }, answers);
        m.yes();
        m.no();
        Assert.Equal(new[] { "B" }, answers);
    }

    [Fact]
    public void A_text_question_answers_the_text_or_none()
    {
        using var host = Store(more: () =>
        {
            var go = new GameObject("WriteText", typeof(RectTransform));
            var w = go.AddComponent<WriteTextScreen>();
            w.screen = new GameObject("screen", typeof(RectTransform));
            w.nametext = new GameObject("title", typeof(RectTransform)).AddComponent<Text>();
            w.input = new GameObject("input", typeof(RectTransform)).AddComponent<InputField>();
        });
        var w = WriteTextScreen.instance!;
        var got = new List<string?>();
        w.show("Code", got.Add);
        Assert.Equal(("Code", true), (w.nametext!.text, w.screen!.activeSelf));
        // Confirming hands over the input's text as it stands, untouched here. Cancelling answers
        // null even though ABC was typed, so callers can tell the two apart.
        w.confirm();
        w.show("Code", got.Add);
        w.input!.text = "ABC";
        w.cancel();
        Assert.Equal(new string?[] { "", null }, got);
        Assert.False(w.screen.activeSelf);
    }

    static NoticeList Notices()
    {
        var holder = new GameObject("Notices", typeof(RectTransform));
        var list = holder.AddComponent<NoticeList>();
        var t = new GameObject("Notice", typeof(RectTransform));
        t.transform.SetParent(holder.transform, false);
        ((RectTransform)t.transform).sizeDelta = new Vector2(300, 100);
        var item = t.AddComponent<NoticeItem>();
        item.quantity = new GameObject("q", typeof(RectTransform)).AddComponent<Text>();
        item.quantity.transform.SetParent(t.transform, false);
        // Long enough that no notice fades away during the frames a test runs.
        item.fadeDelay = 1000;
        // The template itself stays hidden and is still a child of the list, which matters when
        // children are counted.
        t.SetActive(false);
        list.noticeBase = t;
        list.maxChilds = 3;
        return list;
    }

    [Fact]
    public void With_three_allowed_the_fifth_notice_pushes_the_oldest_out_and_the_rest_glide_to_their_places()
    {
        using var host = Store(more: () => Notices());
        var list = NoticeList.instance!;
        for (int i = 1; i <= 5; i++) list.notice(null, i, false);
        // A limit of 3 still leaves four notices in the list; the first goes only when the fifth
        // arrives.
        Assert.Equal(new[] { "2", "3", "4", "5" }, list.items.Select(n => n.quantity!.text));
        // Places are 105 apart, the height of 100 plus 5, and the first centre lies at half of
        // that: -52.5, then -157.5 and so on.
        Assert.Equal(new[] { -52.5f, -157.5f, -262.5f, -367.5f }, list.items.Select(n => n.targetPos.Y));
        // Targets change at once but positions follow over frames: notice 2 glides up from the
        // second place, -157.5, to the first.
        for (int i = 0; i < 60; i++) host.Step();
        Assert.Equal(-52.5f, ((RectTransform)list.items[0].transform).anchoredPosition.Y, 1);
        // Four notices and the hidden template make 5, so the notice pushed out has really been
        // removed.
        Assert.Equal(5, list.transform.childCount);
    }

    [Fact]
    public void Notices_for_unknown_names_show_nothing_and_known_ones_show_the_count()
    {
        using var host = Store(more: () => Notices());
        ItemFixtures.Registry(ItemFixtures.Item("key", startCount: 7, maxCount: 7));
        NoticeList.noticeItem("nothing");
        // The name exists, but as an item and not as a monster, so the lookup finds nothing to
        // show.
        NoticeList.noticeMonster("key");
        Assert.Empty(NoticeList.instance!.items);
        NoticeList.noticeItem("key");
        Assert.Equal("7", Assert.Single(NoticeList.instance.items).quantity!.text);
    }
}
