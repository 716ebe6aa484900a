/*
 * Checks tween sequences on a real Engine: the timeline made of appended and joined tweens,
 * intervals and callbacks, then completion, ownership and killing. Time moves only through
 * Engine.Step, and Run steps 0.1 s a frame, so an expected value follows from the number of frames
 * placed on the timeline. Tweens are made first and then handed to a sequence, which starts,
 * finishes and kills them from then on.
 */
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.Tweening;

namespace Tessel.Platform.Tests.Tweening;

public class SequenceTests : SceneTest
{
    private static void Run(Engine engine, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    [Fact]
    public void Append_Interval_Join_and_Callback_follow_the_timeline()
    {
        using var engine = new Engine();
        var a = engine.CreateObject("A");
        var b = engine.CreateObject("B");
        var events = new List<string>();
        float x = 0, y = 0;

        // 0.0-0.2 wait, 0.2-0.6 x (with y joined 0.2-0.4), callback at 0.6, 0.6-0.8 scale, complete at 0.8.
        var seq = engine.tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(engine.tweens.To(a, () => x, v => x = v, 1f, 0.4f).SetEase(Ease.Linear).OnComplete(() => events.Add($"x@{engine.time.frameCount}")))
            .Join(engine.tweens.To(b, () => y, v => y = v, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => events.Add($"y@{engine.time.frameCount}")))
            .AppendCallback(() => events.Add($"callback@{engine.time.frameCount}"))
            .Append(a.transform.ScaleTo(new Vector3(2, 2, 2), 0.2f).SetEase(Ease.Linear))
            .OnComplete(() => events.Add($"done@{engine.time.frameCount}"));

        // The wait of 0.2, x of 0.4 and the scale of 0.2 add up. The joined y runs beside x and
        // adds nothing, and neither does the callback.
        Assert.Equal(0.8f, seq.duration, 5);
        Run(engine, 2); // 0.2 s
        Assert.Equal(0f, x, 4);
        Run(engine, 1); // 0.3 s
        // At 0.3 s both tweens are 0.1 s in: x is at 0.1 / 0.4 = 0.25 and the shorter y at 0.1 /
        // 0.2 = 0.5.
        Assert.Equal(0.25f, x, 4);
        Assert.Equal(0.5f, y, 4);
        Run(engine, 3); // 0.6 s
        Assert.Equal(1f, x, 4);
        Assert.Equal(Vector3.One, a.transform.localScale);
        Run(engine, 2); // 0.8 s
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        // Frame numbers stand for tenths of a second. In frame 6 x ends and the callback is due at
        // the same moment, and the tween's own completion must come first.
        Assert.Equal(["y@4", "x@6", "callback@6", "done@8"], events);
        Assert.True(seq.isComplete);
        Assert.Equal(0, engine.tweens.activeCount);
    }

    [Fact]
    public void A_long_frame_runs_every_step_it_passes_in_order()
    {
        using var engine = new Engine();
        // Raised above 5 so that the single long step below is not cut short; it has to pass the
        // whole 1 s timeline in one frame.
        engine.time.maximumDeltaTime = 10f;
        var order = new List<string>();
        engine.tweens.Sequence()
            .AppendCallback(() => order.Add("first"))
            .AppendInterval(0.5f)
            .AppendCallback(() => order.Add("second"))
            .AppendInterval(0.5f)
            .AppendCallback(() => order.Add("third"))
            .OnComplete(() => order.Add("done"));
        engine.Step(5f);
        Assert.Equal(["first", "second", "third", "done"], order);
    }

    [Fact]
    public void A_popup_sequence_waits_its_delay_then_grows_to_full_size()
    {
        using var engine = new Engine();
        var panel = engine.CreateObject("Popup");
        panel.transform.localScale = Vector3.Zero;
        Tweens.Sequence(panel).AppendInterval(0.5f).Append(panel.transform.ScaleTo(Vector3.One, 0.3f));
        Run(engine, 5);
        // At 0.5 s the wait has just ended and growth has not begun. One frame later it is 0.1 s
        // into 0.3 s; only a range is checked, as no ease is set. At 0.8 s it is done.
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        Run(engine, 1);
        Assert.InRange(panel.transform.localScale.X, 0.01f, 0.99f);
        Run(engine, 2);
        Assert.Equal(Vector3.One, panel.transform.localScale);
    }

    [Fact]
    public void A_sequence_dies_with_its_owner_and_killing_it_kills_its_tweens()
    {
        using var engine = new Engine();
        var coin = engine.CreateObject("Coin");
        bool done = false;
        var move = coin.transform.MoveTo(new Vector2(100, 100), 1f);
        var seq = Tweens.Sequence(coin).Append(move).OnComplete(() => done = true);
        Run(engine, 3);
        // The coin goes at 0.3 s of a 1 s move. The ten frames that follow would pass the end, so
        // a sequence still alive would set done.
        engine.DestroyImmediate(coin);
        Run(engine, 10);
        Assert.False(done);
        Assert.True(seq.isKilled);

        var other = engine.CreateObject("Other");
        var inner = other.transform.ScaleTo(Vector3.One * 2, 1f);
        // This sequence is given no owner and the object stays alive, so inner can die only
        // through the sequence's own Kill.
        var seq2 = engine.tweens.Sequence().Append(inner);
        Run(engine, 2);
        seq2.Kill();
        Assert.True(inner.isKilled);
    }

    [Fact]
    public void A_coin_flight_destroys_its_coin_when_the_sequence_completes()
    {
        using var engine = new Engine();
        var coin = engine.CreateObject("Coin");
        Tweens.Sequence(coin)
            .Append(coin.transform.MoveTo(new Vector2(300, 600), 1.5f).SetEase(Ease.OutCubic))
            .OnComplete(() => engine.DestroyImmediate(coin));
        // The flight takes 1.5 s, or 15 frames: the coin is there after 14 and gone after one
        // more. The callback destroys the sequence's own owner, which the running sequence must
        // withstand.
        Run(engine, 14);
        Assert.True(coin.isAlive);
        Run(engine, 1);
        Assert.False(coin.isAlive);
    }

    [Fact]
    public void A_tween_cannot_be_in_two_sequences()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("A");
        var t = obj.transform.ScaleTo(Vector3.One, 1f);
        // The first Append takes the tween over. A second one must throw, or two timelines would
        // drive the same tween.
        engine.tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => engine.tweens.Sequence().Append(t));
    }
}
