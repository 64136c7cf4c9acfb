/*
 * Draws simulated ads straight to the screen on each call of Draw and turns clicks on them into
 * calls on the ad objects. Draw first stores the host's fonts, settles who owns the Esc key and
 * leaves early when no ad is up; then it draws the strips and, over them, the full-screen panel.
 * The drawing helpers rely on the fonts Draw stored and share one character buffer, so they must
 * run inside Draw and one after another. The ad state itself lives in AdMediation: closing,
 * skipping and clicking are only reported there, and the next Draw reads the result.
 */
using Desktop.Rendering;
using Desktop.UI;
using Kits.Services;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Services;

/// <summary>
/// Draws the simulated ads over the game: a full-screen ad as an opaque panel with its countdown
/// and, once the countdown ends, a close button (clicked, or Esc); a rewarded ad still counting down
/// has a "Skip" button that closes it without its reward; banners and medium rectangles
/// as placeholder strips. Clicking an ad's picture counts as the viewer tapping it. Buttons act on
/// release, so the game, back from its suspension, never sees the end of a press meant for the ad.
/// While a full-screen ad is up, Esc does not close the window. Nothing is allocated per frame
/// once an ad's labels are made.
/// </summary>
public static class AdOverlayRenderer
{
    /// <summary>
    /// Set at the start of each Draw; the helpers use it with a null-forgiving mark, so none of
    /// them may be called before that.
    /// </summary>
    static FontSet? fonts;
    /// <summary>
    /// The state last handed to raylib. It starts false, which matches raylib's own default of
    /// Escape as the exit key.
    /// </summary>
    static bool exitKeyTaken;
    /// <summary>
    /// Scratch text for the countdown number and the status line. Each text must be drawn before
    /// the next one is written over it.
    /// </summary>
    static readonly char[] buffer = new char[64];

    // Labels, remade only when the ad they describe changes.
    static AdInfo? shownLabelFor, bannerLabelFor, rectangleLabelFor;
    static string shownTitle = "", shownDetail = "", bannerLabel = "", rectangleLabel = "";

    static readonly RColor Backdrop = new(14, 16, 24, 255);
    static readonly RColor Ink = new(245, 245, 250, 255);
    static readonly RColor Muted = new(190, 195, 210, 255);
    static readonly RColor StripFill = new(228, 230, 236, 255);
    static readonly RColor StripInk = new(40, 44, 60, 255);
    static readonly RColor Accent = new(255, 210, 40, 255);

    /// <summary>The host's draw step, after the UI: draws whatever ads are up, in the host's fonts, and handles their buttons.</summary>
    public static void Draw(FontSet hostFonts)
    {
        fonts = hostFonts;
        var ads = AdMediation.Current;
        var shown = ads?.Showing;
        // Comes before the early returns, so Esc goes back to the window even when the last ad is
        // gone or there is no mediation at all.
        SetExitKeyTaken(shown != null);
        if (ads == null) return;
        if (shown == null && !AnyViewUp(ads.Banner) && !AnyViewUp(ads.MediumRectangle)) return;

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width <= 0 || height <= 0) return;
        // Sizes are laid out for a screen 720 pixels high: 1080 gives a scale of 1.5, and anything
        // below 360 stays at 0.5 so that text remains readable.
        float scale = MathF.Max(0.5f, height / 720f);

        // raylib batches its 2D drawing and applies the GL state in force when the batch is
        // flushed. What is already queued must go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Strips take clicks only while no full-screen ad is up; otherwise a click on the panel
        // would also reach a strip hidden beneath it.
        DrawViews(ads.Banner, width, height, scale, shown == null, ref bannerLabelFor, ref bannerLabel);
        DrawViews(ads.MediumRectangle, width, height, scale, shown == null, ref rectangleLabelFor, ref rectangleLabel);
        if (shown != null) DrawFullScreen(ads, shown, width, height, scale);
        // The ads' own shapes are flushed while culling is still off; turning it on first would
        // apply it to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Esc closes the window unless a full-screen ad is up, when it closes the ad instead.</summary>
    static void SetExitKeyTaken(bool taken)
    {
        if (taken == exitKeyTaken) return;
        exitKeyTaken = taken;
        // The Null key leaves raylib without an exit key, so an Esc press reaches only the ad's
        // own check.
        Raylib.SetExitKey(taken ? KeyboardKey.Null : KeyboardKey.Escape);
    }

    static bool AnyViewUp(ViewAds format)
    {
        var views = format.Views;
        for (int i = 0; i < views.Count; i++) if (views[i].IsVisible && views[i].IsLoaded) return true;
        return false;
    }

    // ---------------------------------------------------------------- full-screen ads

    static void DrawFullScreen(AdMediation ads, ShownAd shown, int width, int height, float scale)
    {
        var info = shown.Info;
        // Compared by reference: the strings are built once per ad object, not on each frame.
        if (!ReferenceEquals(info, shownLabelFor))
        {
            shownLabelFor = info;
            shownTitle = FormatName(info.Format);
            shownDetail = info.Placement != null ? $"{info.NetworkName}  ·  {info.Placement}" : info.NetworkName;
        }

        Raylib.DrawRectangle(0, 0, width, height, Backdrop);
        // Also the click area of the ad. It ends at 82% of the height, above the progress bar at
        // 90%. At 1280x720 it spans x 153.6 to 1126.4 and y 100.8 to 590.4, clear of the corner
        // circle centred at (1240, 40).
        var creative = new Rectangle(width * 0.12f, height * 0.14f, width * 0.76f, height * 0.68f);
        Raylib.DrawRectangleRec(creative, CreativeColour(info.Format));
        Raylib.DrawRectangleLinesEx(creative, 3f * scale, Accent);

        float cx = creative.X + creative.Width * 0.5f;
        Centered("AD", cx, creative.Y + creative.Height * 0.22f, 120f * scale, true, Ink);
        Centered(shownTitle, cx, creative.Y + creative.Height * 0.55f, 34f * scale, true, Ink);
        Centered(shownDetail, cx, creative.Y + creative.Height * 0.68f, 20f * scale, false, Muted);
        Centered("Click the ad to visit the advertiser", cx, creative.Y + creative.Height * 0.86f, 16f * scale, false, Muted);

        // Progress along the bottom of the screen.
        float elapsed = shown.Duration > 0f ? 1f - shown.Remaining / shown.Duration : 1f;
        float barY = height * 0.9f, barH = 8f * scale;
        Raylib.DrawRectangleRec(new Rectangle(creative.X, barY, creative.Width, barH), new RColor(60, 64, 80, 255));
        // With 3 s left of 15, elapsed is 0.8 and the bar is four fifths full. A duration of zero
        // counts as fully elapsed, which avoids the division.
        Raylib.DrawRectangleRec(new Rectangle(creative.X, barY, creative.Width * Math.Clamp(elapsed, 0f, 1f), barH), Accent);
        StatusLine(shown, creative.X, barY + barH + 6f * scale, 18f * scale);

        // Countdown, then the close button, in the top-right corner.
        float radius = 22f * scale;
        var corner = new Vector2(width - 40f * scale, 40f * scale);
        var mouse = Raylib.GetMousePosition();
        bool released = Engine.Input.Mouse.current.leftButton.wasReleasedThisFrame;
        if (shown.CountdownDone)
        {
            bool hover = Raylib.CheckCollisionPointCircle(mouse, corner, radius);
            Raylib.DrawCircleV(corner, radius, hover ? Accent : new RColor(235, 235, 240, 255));
            float arm = radius * 0.45f, thick = 3.5f * scale;
            Raylib.DrawLineEx(corner + new Vector2(-arm, -arm), corner + new Vector2(arm, arm), thick, StripInk);
            Raylib.DrawLineEx(corner + new Vector2(-arm, arm), corner + new Vector2(arm, -arm), thick, StripInk);
            // Esc is read only once the countdown is done. Acting on its release means the press
            // is already over when the next Draw makes Esc the window's exit key again.
            if ((released && hover) || Raylib.IsKeyReleased(KeyboardKey.Escape))
            {
                ads.CloseShowing();
                // Returning here keeps the same release from also counting as a click on the
                // picture below.
                return;
            }
        }
        else
        {
            Raylib.DrawCircleV(corner, radius, new RColor(40, 44, 60, 255));
            // Screen angles start at the right and grow clockwise, so -90 is the top: at a quarter
            // elapsed the sector ends at 0, pointing right. The smaller disc drawn next covers its
            // middle and leaves a ring.
            Raylib.DrawCircleSector(corner, radius, -90f, -90f + 360f * Math.Clamp(elapsed, 0f, 1f), 32, new RColor(90, 96, 120, 255));
            Raylib.DrawCircleV(corner, radius * 0.78f, new RColor(40, 44, 60, 255));
            int n = Seconds(shown.Remaining);
            n.TryFormat(buffer, out int written);
            // The y given is the top of the text, so half its size, 11 of 22, is taken off to
            // centre it in the circle.
            Centered(buffer.AsSpan(0, written), corner.X, corner.Y - 11f * scale, 22f * scale, true, Ink);
            // CanSkip is tested first because SkipButton draws as well as tests: an ad that cannot
            // be skipped shows no button.
            if (shown.CanSkip && SkipButton(mouse, released, scale))
            {
                ads.SkipShowing();
                return;
            }
        }
        if (released && Raylib.CheckCollisionPointRec(mouse, creative)) ads.ClickShowing();
    }

    const string SkipLabel = "Skip (no reward)";

    /// <summary>Draws the top-left skip button of a rewarded ad; true when it was clicked this frame.</summary>
    static bool SkipButton(Vector2 mouse, bool released, float scale)
    {
        float size = 16f * scale, pad = 10f * scale;
        // The width follows the measured label. At scale 1 the height is 16 + 14 = 30, which
        // leaves 7 pixels above and below the text.
        float w = fonts!.MeasureWidth(SkipLabel, size, true) + pad * 2f, h = size + pad * 1.4f;
        var rect = new Rectangle(20f * scale, 20f * scale, w, h);
        bool hover = Raylib.CheckCollisionPointRec(mouse, rect);
        Raylib.DrawRectangleRec(rect, hover ? new RColor(90, 96, 120, 255) : new RColor(40, 44, 60, 255));
        Raylib.DrawRectangleLinesEx(rect, 1.5f * scale, Muted);
        fonts.Draw(SkipLabel, rect.X + pad, rect.Y + (h - size) * 0.5f, size, true, false, Ink);
        return released && hover;
    }

    /// <summary>"Reward in 7 s", "Reward earned", "Closes in 3 s" or "You can close the ad".</summary>
    static void StatusLine(ShownAd shown, float x, float y, float size)
    {
        int length;
        if (shown.CountdownDone) length = Append(0, shown.Reward != null ? "Reward earned: close the ad to collect it" : "You can close the ad");
        else
        {
            // The line is assembled in the shared buffer without making a string: "Closes in "
            // fills 10 characters, "3" makes 11 and " s" ends it at 13.
            length = Append(0, shown.Reward != null ? "Reward in " : "Closes in ");
            Seconds(shown.Remaining).TryFormat(buffer.AsSpan(length), out int written);
            length = Append(length + written, " s");
        }
        fonts!.Draw(buffer.AsSpan(0, length), x, y, size, false, false, Muted);
    }

    static int Append(int at, string text)
    {
        // Text that does not fit is cut at the buffer's end. The return value is the new length,
        // which is where the next piece starts.
        int n = Math.Min(text.Length, buffer.Length - at);
        text.AsSpan(0, n).CopyTo(buffer.AsSpan(at));
        return at + n;
    }

    /// <summary>
    /// Rounds up, so 2.4 s shows 3 and zero appears only at the end. The millisecond taken off
    /// keeps 3.0005 from showing as 4, and negative time gives 0.
    /// </summary>
    static int Seconds(float remaining) => Math.Max(0, (int)MathF.Ceiling(remaining - 1e-3f));

    static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App-open ad",
        _ => "Interstitial ad",
    };

    static RColor CreativeColour(AdFormat format) => format switch
    {
        AdFormat.Rewarded => new RColor(92, 52, 150, 255),
        AdFormat.RewardedInterstitial => new RColor(40, 92, 150, 255),
        AdFormat.AppOpen => new RColor(170, 84, 30, 255),
        _ => new RColor(24, 120, 110, 255),
    };

    // ---------------------------------------------------------------- banners and medium rectangles

    static void DrawViews(ViewAds format, int width, int height, float scale, bool clickable, ref AdInfo? labelFor, ref string label)
    {
        var views = format.Views;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var info = view.Info;
            // A view without an ad's info has nothing to label, so it is passed over even when
            // visible.
            if (!view.IsVisible || info == null) continue;
            if (!ReferenceEquals(info, labelFor))
            {
                labelFor = info;
                label = (view.Format == AdFormat.Banner ? "AD  ·  Banner  ·  " : "AD  ·  Medium rectangle  ·  ") + info.NetworkName;
            }
            // Ad sizes are scaled like the rest of the overlay: 50 units become 75 pixels on a
            // screen 1080 high.
            float w = view.WidthDp * scale, h = view.HeightDp * scale;
            var rect = Place(view.Position, w, h, width, height);
            if (view.Background.a > 0f)
            {
                // A banner's background runs across the whole screen width at the strip's height;
                // another format's stays within its own rectangle.
                var behind = view.Format == AdFormat.Banner ? new Rectangle(0f, rect.Y, width, h) : rect;
                Raylib.DrawRectangleRec(behind, SceneRenderer.ToRaylib(view.Background));
            }
            Raylib.DrawRectangleRec(rect, StripFill);
            Raylib.DrawRectangleLinesEx(rect, 2f * scale, StripInk);
            float size = 14f * scale;
            Centered(label, rect.X + rect.Width * 0.5f, rect.Y + (rect.Height - size) * 0.5f, size, true, StripInk);
            if (clickable && Engine.Input.Mouse.current.leftButton.wasReleasedThisFrame && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), rect))
                format.Click(view.AdUnitId);
        }
    }

    static Rectangle Place(AdViewPosition position, float w, float h, int width, int height)
    {
        // Positions that name neither left nor right are centred: a strip 320 wide on 1280 starts
        // at 480. The vertical choice below works the same way, with y growing downwards from the
        // top.
        float x = position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.CenterLeft or AdViewPosition.BottomLeft => 0f,
            AdViewPosition.TopRight or AdViewPosition.CenterRight or AdViewPosition.BottomRight => width - w,
            _ => (width - w) * 0.5f,
        };
        float y = position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.TopCenter or AdViewPosition.TopRight => 0f,
            AdViewPosition.BottomLeft or AdViewPosition.BottomCenter or AdViewPosition.BottomRight => height - h,
            _ => (height - h) * 0.5f,
        };
        return new Rectangle(x, y, w, h);
    }

    static void Centered(ReadOnlySpan<char> text, float cx, float y, float size, bool bold, RColor colour)
    {
        // Measured with the same size and weight as it is drawn, or the text would sit off centre.
        // Only x is centred; y stays the top of the text.
        float w = fonts!.MeasureWidth(text, size, bold);
        fonts.Draw(text, cx - w * 0.5f, y, size, bold, false, colour);
    }
}
