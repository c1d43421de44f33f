/*
 * Checks the small interface animations frame by frame: the counter's change label, the reward
 * row, typed and swapped texts, and flying coins. Empty builds a bare host whose argument is the
 * length of a frame in seconds, so a count of Steps times that length is the time that has passed.
 * Each test assembles its component by hand with Add and Rect, starts it, and compares its state
 * after a chosen number of frames. Tests that replace a static hook or the time scale do so inside
 * the host's lifetime.
 */
using Quorvale.Data;
using Quorvale.Core.Animations;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using Image = Quorvale.Engine.UI.Image;
using static Quorvale.Tests.Support.WidgetHosts;

namespace Quorvale.Tests.Core.Animations;

/// <summary>
/// Covers the label that flies from where money was spent or earned to the counter, and the pulse
/// of the counter itself.
/// </summary>
public class ValueChangeAnimTests
{
    /// <summary>
    /// Zero carries no sign. Money is shown in whole numbers with a thousands separator and cut
    /// toward zero, so 12.7 reads +12 and -12.7 reads -12; other values keep one decimal.
    /// </summary>
    [Theory]
    [InlineData(-40f, false, "-40.0")]
    [InlineData(5f, false, "+5.0")]
    [InlineData(0f, false, "0.0")]
    [InlineData(1250f, true, "+1,250")]
    [InlineData(12.7f, true, "+12")]
    [InlineData(-12.7f, true, "-12")]
    public void The_label_reads_as_a_change(float value, bool money, string shown) =>
        Assert.Equal(shown, ValueChangeAnim.Label(value, true, money));

    /// <summary>
    /// Makes the component with its two texts: text is the flying label and animText the counter
    /// that pulses.
    /// </summary>
    static ValueChangeAnim Counter()
    {
        var v = Add<ValueChangeAnim>("Counter");
        v.text = Add<Text>("Float", v.transform);
        v.animText = Add<Text>("Value", v.transform);
        v.animText.color = Color.white;
        // Switched off and on again once the texts are assigned, so that the enabling code finds
        // them and the white that the pulse must return to.
        v.enabled = false; v.enabled = true;
        return v;
    }

    [Fact]
    public void The_label_stands_still_then_fades_with_the_cube_and_the_pulse_ends_on_the_own_colour()
    {
        using var host = Empty(0.25f);
        var v = Counter();
        v.endPos = Rect("Wallet").transform;
        v.endPos.position = new Vector3(100, 0, 0);
        var from = Rect("Origin");
        // The game clock is stopped, so the animation advances only if it runs on unscaled time.
        Time.timeScale = 0;
        v.Animate(-40, from);
        Assert.Equal((true, "-40.0", v.negativeColor.r), (v.text!.gameObject.activeSelf, v.text.text, v.text.color.r));
        // Four frames of 0.25 s: the label stands still for the first second.
        host.Steps(4);
        Assert.Equal((1f, 0f), (v.text.color.a, v.text.transform.position.X));
        host.Steps(4);
        // Two seconds in, the fade of 2 s is half done and 0.5 cubed is 0.125. The same fraction
        // drives both values: alpha 1 - 0.125, and 12.5 of the 100 units to the wallet.
        Assert.Equal(1 - 0.125f, v.text.color.a, 4);
        Assert.Equal(12.5f, v.text.transform.position.X, 3);
        // At 3.25 s the label has gone and the counter's pulse has taken over.
        host.Steps(5);
        Assert.False(v.text.gameObject.activeSelf);
        Assert.True(v.hit);
        host.Steps(8);
        Assert.False(v.hit);
        Assert.Equal(Color.white, v.animText!.color);
        // The time scale is static, so a stopped clock would carry over into the next test.
        Time.timeScale = 1;
    }

    [Fact]
    public void Without_a_place_only_the_counter_pulses()
    {
        using var host = Empty(0.5f);
        var v = Counter();
        // With no origin there is nothing to fly from, so the pulse starts at once instead of
        // after the 3 s that the label takes.
        v.Animate(1250, null);
        Assert.False(v.text!.gameObject.activeSelf);
        host.Step();
        Assert.Equal(1.5f, v.animText!.transform.localScale.X, 4);
        Assert.Equal(v.positiveColor.g, v.animText.color.g, 4);
    }
}

/// <summary>
/// Covers which parts of a reward row are switched on for each kind of reward, and what they say.
/// </summary>
public class RewardRowTests
{
    /// <summary>
    /// A null value means that the row shows a picture instead of a value text. The kinds are told
    /// apart by the part names listed, and a kind the row cannot show hides the whole row.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Coins, 2500, "2,500", "Money", true)]
    [InlineData(RewardType.Credits, 40, "40", "Credit", true)]
    [InlineData(RewardType.XP, 30, "30 xp", "Star", true)]
    [InlineData(RewardType.Item, 3, null, "Item,Quantity", true)]
    [InlineData(RewardType.Card, 2, null, "Item", true)]
    [InlineData(RewardType.Event, 1, null, "", false)]
    public void A_row_shows_the_parts_of_its_reward_kind(RewardType type, int count, string? value, string parts, bool shown)
    {
        using var host = Empty();
        var row = Add<Reward>("Reward");
        row.valueText = Add<Text>("Value", row.transform);
        row.moneyImage = Rect("Money", row.transform).gameObject;
        row.coinImage = Rect("Credit", row.transform).gameObject;
        row.pvpCoinImage = Rect("Pvp", row.transform).gameObject;
        row.starImage = Rect("Star", row.transform).gameObject;
        row.eventPtText = Rect("EventPt", row.transform).gameObject;
        row.itemImage = Add<Image>("Item", row.transform);
        row.quantityView = Rect("Quantity", row.transform).gameObject;
        row.quantityText = Add<Text>("Count", row.quantityView.transform);
        var pic = Sprite.Create(new Texture2D(4, 4), 100, "laser");
        // Only this name resolves to an item, so the row must look up the reward's own name to
        // find the picture.
        EconomyHooks.item = n => n == "LaserPistol" ? new HeldItem(picture: pic) : null;
        new GameObject("Maps").AddComponent<World.Maps>().cards.AddRange([pic, pic]);
        row.build(new RewardAttr(type, count, "LaserPistol"));
        Assert.Equal(shown, row.gameObject.activeSelf);
        // In a hidden row the state of the parts does not matter, so it is not checked.
        if (!shown) return;
        var want = parts.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var all = new[] { "Money", "Credit", "Pvp", "Star", "EventPt", "Item", "Quantity" };
        // Both sides filter the same ordered list, so a missing part and an extra one both fail,
        // whatever order the row switches them in.
        Assert.Equal(all.Where(want.Contains), all.Where(n => row.transform.Find(n)!.gameObject.activeSelf));
        // Where there is no value, the picture and the count are checked instead. A card gets its
        // count text too, although the holder around it stays hidden.
        Assert.Equal(value != null, row.valueText.gameObject.activeSelf);
        if (value != null) Assert.Equal(value, row.valueText.text);
        else { Assert.Same(pic, row.itemImage.sprite); Assert.Equal(Inv.Str(count), row.quantityText.text); }
    }
}

/// <summary>
/// Covers the two text effects: typing a message letter by letter, and swapping an old value for a
/// new one with fading trails.
/// </summary>
public class TextAnimTests
{
    [Fact]
    public void Typing_adds_a_character_each_half_second_silently_for_spaces_and_waits_for_a_fade()
    {
        using var host = Empty(0.1f);
        var panel = Add<CanvasGroup>("Box");
        var label = Add<Text>("Message", panel.transform);
        label.text = "a <b>b</b>";
        var tw = label.gameObject.AddComponent<TypeWriter>();
        int clicks = 0;
        // Replaces the sound with a counter, so that silent characters can be told from audible
        // ones.
        UiSounds.PlayTypeWrite = () => clicks++;
        host.Step();
        var typed = tw.text!;
        // Typing happens in a separate text, and the label is only switched off. It remains the
        // source, which is why changing label.text further down restarts the typing.
        Assert.NotSame(label, typed);
        Assert.False(label.enabled);
        // With frames of 0.1 s a character takes half a second; five frames after the start
        // nothing is shown yet, and the sixth brings the first letter.
        host.Steps(4);
        Assert.Equal("", tw.shown);
        host.Step();
        Assert.Equal(("a", 1), (tw.shown, clicks));
        host.Steps(6);
        Assert.Equal(("a ", 1), (tw.shown, clicks));
        // While the surrounding panel is half transparent the typing waits. Ten frames are a full
        // second, enough for more characters if it did not.
        panel.alpha = 0.5f;
        host.Steps(10);
        Assert.Equal("a ", tw.shown);
        panel.alpha = 1;
        host.Steps(6);
        // Tags are never typed out letter by letter.
        Assert.Equal(("a b", 2), (tw.shown, clicks));

        // New text empties what was shown, and set then finishes it at once without waiting for
        // the letters.
        label.text = "new";
        host.Step();
        Assert.Equal("", tw.shown);
        tw.set();
        Assert.Equal("new", tw.shown);
    }

    [Fact]
    public void Typing_reveals_the_laid_out_text_in_place_so_no_word_jumps_a_line()
    {
        using var host = Empty(0.1f);
        var canvas = Add<Canvas>("Canvas");
        var label = Add<Text>("Message", canvas.transform);
        // Narrow enough at this font size to wrap the sentence over at least three lines. Without
        // line breaks no word could jump, and the test would prove nothing.
        label.rectTransform.sizeDelta = new Vector2(260, 300);
        label.fontSize = 30;
        label.text = "Do you want to leave the game now?";
        var tw = label.gameObject.AddComponent<TypeWriter>();
        // Fast enough to reveal one character in each frame, so the 34 characters are done within
        // the 40 frames below.
        tw.charSpeed = 100;
        host.Step();
        var typed = tw.text!;
        var whole = typed.layout;
        // Taken while almost everything is still hidden, so it shows that the whole text was laid
        // out at the start.
        var final = whole.Glyphs.Select(g => (g.x, g.baseline)).ToList();
        Assert.True(whole.Lines.Count >= 3);
        var revealed = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // Every glyph already stands where it stands once all is typed; typing only reveals.
            Assert.Equal(final, typed.layout.Glyphs.Select(g => (g.x, g.baseline)));
            revealed.Add(typed.maxVisibleCharacters);
        }
        Assert.Equal(label.text, tw.shown);
        // The first frame, before the loop, has already revealed one character, so the recorded
        // counts run from 2 to the full length without a skip.
        Assert.Equal(Enumerable.Range(2, label.text.Length - 1), revealed.Take(label.text.Length - 1));
    }

    [Fact]
    public void A_second_change_mid_swap_starts_over_and_every_trail_fades()
    {
        using var host = Empty(0.05f);
        var holder = Add<TextSwapAnim>("Score");
        var label = Add<Text>("Value", holder.transform);
        label.text = "1";
        holder.text = label;
        holder.n = 3;
        holder.duration = 0.5f;
        host.Step();
        label.text = "2";
        // Four frames are 0.2 s of a 0.5 s swap, so the next change arrives in the middle.
        host.Steps(4);
        Assert.True(holder.anim);
        label.text = "3";
        host.Step();
        // The value swapped out is the 2 that was on its way in, not the 1 from before.
        Assert.Equal(("3", "2"), (holder.newText!.text, holder.oldText!.text));
        // One frame of time shows that the clock restarted; carrying on would give 0.25.
        Assert.Equal(0.05f, holder.t, 4);
        Assert.False(label.enabled);
        // With the frame already run this makes 0.6 s, past the duration, so the label itself is
        // visible again. The trails are given another 0.6 s to fade.
        host.Steps(11);
        Assert.False(holder.anim);
        Assert.True(label.enabled);
        host.Steps(12);
        Assert.All(holder.texts, t => Assert.False(t.gameObject.activeSelf));
    }
}

/// <summary>
/// Covers bursts of coins that fly between an origin and a counter: how many, how often, in which
/// direction, and how used coins return.
/// </summary>
public class DropsAnimTests
{
    /// <summary>
    /// Sets up a burst from a chest at (100, 100) to a counter at (1000, 600). The coin template is
    /// inactive, so it does not fly itself. The distance is large enough that a start near one end
    /// cannot be taken for the other.
    /// </summary>
    static DropsAnim Drops(out Transform origin)
    {
        var drops = Add<DropsAnim>("Drops");
        drops.view = Rect("View").transform;
        drops.target = Rect("CoinCounter").transform;
        drops.target.position = new Vector3(1000, 600, 0);
        origin = Rect("Chest").transform;
        origin.position = new Vector3(100, 100, 0);
        var particle = Add<DropAnimParticle>("Coin");
        particle.gameObject.AddComponent<Image>();
        particle.gameObject.SetActive(false);
        drops.dropBase = particle;
        drops.minDelay = 0.2f; drops.maxDelay = 0.3f; drops.radius = 10;
        drops.min = 3; drops.max = 10;
        return drops;
    }

    [Fact]
    public void A_burst_is_at_least_the_minimum_one_at_once_then_one_per_pause()
    {
        using var host = Empty(0.05f);
        var drops = Drops(out var origin);
        // Without an origin the call does nothing.
        drops.play(1, null, false);
        Assert.Equal(0, drops.view!.childCount);
        drops.play(1, origin, false);
        // One coin was asked for, but the minimum of 3 applies. The first is made within the call
        // itself, before any frame has run.
        Assert.Equal((3, 1), (drops.n, drops.view.childCount));
        var first = drops.view.GetChild(0);
        Assert.InRange(first.position.X, 90, 110);
        Assert.Same(drops.target, first.GetComponent<DropAnimParticle>()!.target);
        int made = 1;
        var frames = new List<int>();
        for (int f = 1; f <= 20 && made < 3; f++)
        {
            host.Step();
            // The count may grow by only one in a frame, and the frame is noted to measure the
            // pauses.
            if (drops.k > made) { Assert.Equal(made + 1, drops.k); made = drops.k; frames.Add(f); }
        }
        Assert.Equal(3, drops.k);
        // A pause of 0.2 to 0.3 s is 4 to 6 frames of 0.05 s, with one more allowed for rounding
        // up to a whole frame. The 0 put in front measures the first pause from the start of the
        // burst.
        Assert.All(frames.Zip(frames.Prepend(0)), p => Assert.InRange(p.First - p.Second, 4, 7));
    }

    [Fact]
    public void An_inverted_burst_starts_at_the_counter_and_flies_to_the_origin()
    {
        using var host = Empty();
        var drops = Drops(out var origin);
        // The flag exchanges the two ends; the start is still scattered by the radius of 10 around
        // its point.
        drops.play(5, origin, true);
        var p = drops.view!.GetChild(0);
        Assert.InRange(p.position.X, 990, 1010);
        Assert.Same(origin, p.GetComponent<DropAnimParticle>()!.target);
    }

    [Fact]
    public void Coins_of_a_finished_burst_fly_again_in_the_next_one_as_fresh_copies_would()
    {
        using var host = Empty(0.05f);
        var drops = Drops(out var origin);
        // Slow coins that shrink away in 2 s: the second burst is still in the air when looked at.
        drops.dropBase!.speed = new Vector3(0, 50, 0);
        // Without acceleration nothing pulls the coins to the target, so their height follows from
        // the speed alone.
        drops.dropBase.minAcc = drops.dropBase.maxAcc = 0;
        drops.dropBase.alphaSpeed = 0.5f;
        drops.play(3, origin, false);
        // Ten seconds, far longer than the 2 s of shrinking. The coins are kept, switched off, and
        // not destroyed.
        host.Steps(200);
        var coins = Enumerable.Range(0, drops.view!.childCount).Select(i => drops.view.GetChild(i).gameObject).ToArray();
        Assert.Equal(3, coins.Length);
        Assert.All(coins, c => Assert.False(c.activeSelf));

        drops.play(3, origin, false);
        host.Steps(20);
        // Still three children, so the second burst took the old coins instead of making new ones.
        Assert.Equal(3, drops.view.childCount);
        Assert.All(coins, c => Assert.True(c != null && c.activeSelf));
        var p = coins[0].GetComponent<DropAnimParticle>()!;
        Assert.Same(drops.target, p.target);
        // One second has passed since the second play; a clock left over from the first flight
        // would read more.
        Assert.True(p.time < 1.1f);
        // A start within 10 of 100 plus at most one second at 50 ends no higher than 160. A coin
        // that kept its old position would be above that.
        Assert.InRange(p.transform.position.Y, 100, 160);
    }

    [Fact]
    public void A_particle_holds_during_its_intro_and_a_loot_piece_never_shrinks()
    {
        using var host = Empty(0.05f);
        var target = Rect("Button").transform;
        target.position = new Vector3(500, 0, 0);
        var p = Add<DropAnimParticle>("Piece");
        p.target = target;
        p.alphaSpeed = 0;
        p.minAcc = p.maxAcc = 1;
        var intro = p.gameObject.AddComponent<Animator>();
        // The intro lasts 4 frames and holds the scale at 1, so it does not disturb the size check
        // below.
        var clip = new AnimationClip("Intro", 0.2f).Track(AnimProperty.ScaleX, AnimationCurve.Constant(0, 0.2f, 1));
        intro.runtimeAnimatorController = AnimatorController.FromClips("Intro", clip);
        p.anim = intro;
        // Three frames lie inside the intro, so the piece has not moved yet. Six more run past its
        // end.
        host.Steps(3);
        Assert.Equal(0f, p.transform.position.X);
        host.Steps(6);
        Assert.True(p.transform.position.X > 0);
        // With an alphaSpeed of 0 the piece keeps its full size for the whole flight.
        Assert.Equal(1f, p.transform.localScale.X);
        host.Steps(200);
        // A piece that no burst owns is destroyed on arrival, and a destroyed object compares
        // equal to null.
        Assert.True(p == null);
    }
}
