/*
 * Checks where the tooltip balloon opens, which tail it shows and when it closes, in world units
 * where y grows upward on a screen 1600 wide and 900 high. Each test builds a bare world,
 * instantiates the layer from its prefab, asks for a tooltip through the static facade or a tap on
 * an icon, and steps time before it looks. The layer has to exist and have been stepped once
 * before a request, which the Layer helper sees to.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The tooltip layer from its template: where the balloon opens and when it closes.</summary>
public class UiTooltipTests
{
    /// <summary>
    /// Steps one frame after instantiating, then checks that the manager has its balloon and that
    /// the balloon starts inactive, so a later active balloon is due to the request.
    /// </summary>
    static TooltipManager Layer(TestGame w)
    {
        var manager = EngineObject.Instantiate(ContentLoader.current.GetPrefab("TooltipLayer")).GetComponent<TooltipManager>()!;
        w.Step();
        Assert.NotNull(manager.balloon);
        Assert.False(manager.balloon!.gameObject.activeSelf);
        return manager;
    }

    static Rect FrameRect(TooltipBalloon b) => b.balloonRoot!.worldRect;

    [Fact]
    public void A_tooltip_in_the_middle_opens_above_its_spot_with_the_bottom_tail_on_it()
    {
        using var w = TestGame.Bare();
        var balloon = Layer(w).balloon!;
        var spot = new Vector3(800, 400, 0);
        TooltipFacade.Show("Camera sensitivity: how fast the view turns.", spot, 0f, 0f);
        w.StepSeconds(0.4f);
        Assert.True(balloon.isShown && balloon.isAbove);
        Assert.True(balloon.bottomTail!.gameObject.activeSelf);
        Assert.False(balloon.topTail!.gameObject.activeSelf);
        var frame = FrameRect(balloon);
        Assert.True(frame.yMin > spot.Y, $"frame {frame} not above {spot}");
        // Precision 0 compares whole units, so a fraction of a unit from layout does not fail the
        // test.
        Assert.Equal(spot.X, balloon.bottomTail.position.X, 0);
        Assert.Equal("Camera sensitivity: how fast the view turns.", balloon.text!.text);
    }

    [Fact]
    public void Near_the_top_edge_it_opens_below_with_the_top_tail()
    {
        using var w = TestGame.Bare();
        var balloon = Layer(w).balloon!;
        // At y 880 only 20 units remain below the top edge at 900, too few for the balloon.
        var spot = new Vector3(700, 880, 0);
        TooltipFacade.Show("A line of help near the top of the screen.", spot, 0f, 10f);
        w.StepSeconds(0.4f);
        Assert.False(balloon.isAbove);
        Assert.True(balloon.topTail!.gameObject.activeSelf);
        Assert.False(balloon.bottomTail!.gameObject.activeSelf);
        var frame = FrameRect(balloon);
        Assert.True(frame.yMax < spot.Y, $"frame {frame} not below {spot}");
        Assert.True(frame.yMin > 0);
    }

    [Fact]
    public void Near_the_right_edge_it_shifts_left_and_its_tail_stays_over_the_spot()
    {
        using var w = TestGame.Bare();
        var balloon = Layer(w).balloon!;
        var spot = new Vector3(1560, 300, 0);
        TooltipFacade.Show("Inverts the horizontal camera axis for touch and gamepad alike.", spot, 0f, 0f);
        w.StepSeconds(0.4f);
        var frame = FrameRect(balloon);
        // The frame keeps 24 units from the edge: 1600 - 24 = 1576, plus half a unit for rounding.
        Assert.True(frame.xMax <= 1600 - 24 + 0.5f, $"frame {frame} runs off the right edge");
        Assert.True(frame.xMin < spot.X - 100, $"frame {frame} did not shift left");
        float tailX = balloon.bottomTail!.position.X;
        Assert.InRange(tailX, frame.xMin, frame.xMax);
        // As close to the spot as the tail may go while keeping off the frame's corner.
        Assert.InRange(tailX, frame.xMax - 31f, frame.xMax);
    }

    [Fact]
    public void The_tap_that_opens_an_in_game_tooltip_does_not_close_it_the_next_tap_does()
    {
        using var w = TestGame.Bare();
        var manager = Layer(w);
        var canvas = UIFactory.CreateCanvas("Screen");
        var info = UIFactory.CreateImage(canvas.transform, "Info", Color.white, "Circle");
        info.rectTransform.sizeDelta = new Vector2(80, 80);
        // Counted from the canvas centre (800, 450), so the icon sits at (500, 450), the point
        // clicked below.
        info.rectTransform.anchoredPosition = new Vector2(-300, 0);
        var tooltip = info.gameObject.AddComponent<InGameTooltip>();
        tooltip.textKey = "UI_CHECK";
        tooltip.posOffset = new Vector3(0, 40, 0);
        w.Step();

        w.host.Click(new Vector2(500, 450));
        var balloon = manager.balloon!;
        Assert.True(balloon.isShown);
        Assert.Equal(GameString.Get("UI_CHECK"), balloon.text!.text);
        w.StepSeconds(0.5f);
        Assert.True(balloon.isShown);

        // Well outside the icon, which spans 460 to 540 by 410 to 490.
        w.host.Click(new Vector2(1200, 700));
        // isShown drops with the tap, while the object goes inactive only once the closing has
        // run.
        Assert.False(balloon.isShown);
        w.StepSeconds(0.3f);
        Assert.False(balloon.gameObject.activeSelf);
    }

    [Fact]
    public void A_new_request_while_shown_moves_the_balloon_and_it_stays_up()
    {
        using var w = TestGame.Bare();
        var balloon = Layer(w).balloon!;
        TooltipFacade.Show("First.", new Vector3(400, 300, 0), 0f, 0f);
        w.StepSeconds(0.3f);
        // The result is dropped so that the second request arrives two frames into the closing.
        // The end of that closing must not deactivate the balloon shown anew.
        _ = balloon.Hide();
        w.Step(2);
        TooltipFacade.Show("Second.", new Vector3(1000, 300, 0), 0f, 0f);
        w.StepSeconds(0.4f);
        Assert.True(balloon.isShown && balloon.gameObject.activeSelf);
        Assert.Equal(1000f, balloon.bottomTail!.position.X, 0);
    }
}
