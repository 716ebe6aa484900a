/*
 * Checks how the overlay reacts to broadcasts: the login label, the queue of award popups, the
 * fading tips and the removal of its listeners. Each test builds its own OverlayStage, acts
 * through game events, button clicks or direct calls, and then reads the components. Cells and
 * tips are compared by identity with earlier snapshots, because the rule under test is that
 * objects are reused and not created again.
 */
using Tessel.Tests.Support;

namespace Tessel.Tests.Ui;

public sealed class OverlayTests : SceneTest
{
    [Fact]
    public void The_login_label_shows_the_failure_then_the_identifier()
    {
        using var stage = new OverlayStage();
        // Set before the broadcasts, since the label takes the identifier from the request manager
        // and not from the event.
        stage.requests.mUid = "10000007";

        stage.game.BroadcastEvent(EventID.OnLoginOver, [-200]);
        Assert.Equal("Login Failed", stage.overlay.ID.text);
        stage.game.BroadcastEvent(EventID.OnLoginOver, [200]);
        Assert.Equal("ID:10000007", stage.overlay.ID.text);
        // 201 also counts as a failure and replaces the identifier already shown, so the label
        // does not accept a whole range of success codes.
        stage.game.BroadcastEvent(EventID.OnLoginOver, [201]);
        Assert.Equal("Login Failed", stage.overlay.ID.text);
    }

    [Fact]
    public void Awards_that_arrive_while_the_popup_is_open_wait_and_show_in_turn()
    {
        using var stage = new OverlayStage();
        var popup = stage.award.gameObject;

        stage.game.BroadcastEvent(EventID.GetAward, ["first", OverlayStage.Items(60)]);
        // The popup is already open, so this award waits and the first message stays.
        stage.game.BroadcastEvent(EventID.GetAward, ["second", OverlayStage.Items(330)]);
        Assert.True(popup.activeSelf);
        Assert.Equal("first", stage.award.msg.text);

        // With an award waiting, closing moves on to it and the popup stays active. Only the next
        // close, with nothing left, hides it.
        stage.award.Sure.onClick.Invoke();
        Assert.True(popup.activeSelf);
        Assert.Equal("second", stage.award.msg.text);
        Assert.Equal("330", stage.award.items[0].GetComponent<Item>()!.num.text);

        stage.award.AnyClose.onClick.Invoke();
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void Award_cells_are_reused_surplus_ones_hidden_and_an_absent_list_changes_only_the_message()
    {
        using var stage = new OverlayStage();
        stage.award.RefreshView("three", OverlayStage.Items(1, 2, 3));
        // Copied with ToList because items belongs to the panel; comparing it with itself later
        // would prove nothing.
        var cells = stage.award.items.ToList();
        stage.award.RefreshView("one", OverlayStage.Items(9));

        Assert.Equal(cells, stage.award.items);
        Assert.Equal([true, false, false], cells.Select(c => c.activeSelf));
        Assert.Equal("9", cells[0].GetComponent<Item>()!.num.text);

        // A null list leaves the cells exactly as they were, so the 9 of the previous award stays
        // visible under the new message.
        stage.award.RefreshView("none", null);
        Assert.Equal("none", stage.award.msg.text);
        Assert.Equal([true, false, false], cells.Select(c => c.activeSelf));

        stage.award.RefreshView("three again", OverlayStage.Items(4, 5, 6));
        Assert.Equal(cells, stage.award.items);
        Assert.All(cells, c => Assert.True(c.activeSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_cell_shows_its_count_background_only_when_asked(bool showNum)
    {
        using var stage = new OverlayStage();
        // The scale 1.5 applies to the whole cell on all three axes. The count text is set even
        // when its background is hidden.
        stage.award.RefreshView("", [new ItemInfo(null, 42, showNum, 1.5f)]);
        var item = stage.award.items[0].GetComponent<Item>()!;
        Assert.Equal(showNum, item.numBg.activeSelf);
        Assert.Equal("42", item.num.text);
        Assert.Equal(new System.Numerics.Vector3(1.5f), item.transform.localScale);
    }

    [Fact]
    public void A_tip_stays_opaque_for_a_second_fades_over_the_next_and_tips_are_reused_in_the_order_they_faded()
    {
        using var stage = new OverlayStage();
        for (int i = 0; i < 3; i++) stage.game.BroadcastEvent(EventID.PopuTips, ["tip " + i]);
        stage.host.RunFor(0.5f);
        // At 0.5 s the first three tips are still showing and none is free, so a fourth object has
        // to be created.
        stage.tips.ShowTips("fourth");
        var shown = stage.tips.gameObject.GetComponentsInChildren<TipsItem>(true).ToList();
        Assert.Equal(4, shown.Count);
        Assert.All(shown.Take(3), t => Assert.Equal(1f, t.group.alpha));

        // Now at 1.5 s, halfway through the fade, alpha is near 0.5; the wide range allows for
        // frame steps.
        stage.host.RunFor(1f);
        Assert.InRange(shown[0].group.alpha, 0.3f, 0.7f);
        // Now at 2.6 s. The fourth tip started at 0.5 s and so finishes at 2.5 s, which leaves a
        // margin of 0.1 s before the pool is checked.
        stage.host.RunFor(1.1f);
        Assert.Equal(shown, stage.tips.pool);
        Assert.All(shown, t => Assert.False(t.gameObject.activeSelf));
        Assert.All(shown, t => Assert.Equal(0f, t.group.alpha));

        // Four tips use up the four pooled objects, oldest first, so "again 0" lands on the first
        // one and no new child appears.
        for (int i = 0; i < 4; i++) stage.tips.ShowTips("again " + i);
        Assert.Equal(shown, stage.tips.gameObject.GetComponentsInChildren<TipsItem>(true));
        Assert.Equal("again 0", shown[0].text.text);
        Assert.Empty(stage.tips.pool);
    }

    [Fact]
    public void Destroying_the_overlay_removes_its_three_registrations()
    {
        using var stage = new OverlayStage();
        // Confirms that a listener was there, so that the zero after destruction means it was
        // removed.
        Assert.Equal(1, stage.game.ListenerCount(EventID.PopuTips));
        stage.engine.DestroyImmediate(stage.overlay.gameObject);
        Assert.Equal(0, stage.game.ListenerCount(EventID.OnLoginOver));
        Assert.Equal(0, stage.game.ListenerCount(EventID.PopuTips));
        Assert.Equal(0, stage.game.ListenerCount(EventID.GetAward));
    }
}
