/*
 * Draws a start-up screen whose look is computed from elapsed time on each Update call. The clock
 * starts with the first Update, and leaving begins either when fade-in and hold are over or when
 * Skip is called. From then on the whole Root fades out, after which Finished turns true and Root
 * leaves its parent. Update has to be called regularly, since nothing else advances the animation.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Screens;

/// <summary>The brand mark and word for two seconds at start-up; any key, pad button or tap skips it.</summary>
public sealed class Splash
{
    public const float FadeIn = 0.7f;
    public const float Hold = 1.3f;
    public const float FadeOut = 0.5f;

    private readonly HalvornApp app;
    private readonly Element mark;
    private readonly Label word;
    private readonly Label hint;
    /// <summary>
    /// Negative means not yet set, for this and for leavingAt.
    /// </summary>
    private double startedAt = -1;
    private double leavingAt = -1;

    public Splash(HalvornApp app)
    {
        this.app = app;
        Root = K.Box("sp-root");
        var column = Ui.In(K.Col("sp-column"), Root);
        mark = Ui.In(K.Box("sp-mark"), column);
        mark.Style.BackgroundImage = BackgroundImage.FromPath("Brand/icon");
        word = Ui.In(K.Text(ConnectionOverlay.BrandWord, "sp-word"), column);
        hint = Ui.In(K.Text(I18n.T(HalvornApp.Touch ? "ui.splash.tap" : "ui.splash.skip"), "sp-hint"), Root);
        Root.RegisterCallback<PointerDownEvent>(_ => Skip());
        // Applies the fully transparent first state without starting the clock or reading input.
        Update(apply: false);
    }

    public Element Root { get; }

    public bool Finished { get; private set; }

    /// <summary>
    /// Expects t from 0 to 1, so callers clamp first; 0.25 gives about 0.16 and 0.5 gives 0.5.
    /// </summary>
    public static float Smoothstep(float t) => t * t * (3f - 2f * t);

    public void Skip()
    {
        // The first request wins; a later one would restart the fade.
        if (!Finished && leavingAt < 0)
        {
            leavingAt = Now;
        }
    }

    public void Update() => Update(apply: true);

    private double Now => app.Host.Time.UnscaledTimeAsDouble;

    private void Update(bool apply)
    {
        if (Finished)
        {
            return;
        }

        if (!apply)
        {
            Style(0f, 0f);
            return;
        }

        var now = Now;
        if (startedAt < 0)
        {
            startedAt = now;
        }

        var input = app.Host.Input;
        if (input.AnyKeyPressed || input.WasPressed(GamepadButton.South) || input.WasPressed(GamepadButton.Start))
        {
            Skip();
        }

        var t = (float)(now - startedAt);
        // Untouched, leaving starts at 0.7 + 1.3 = 2 s and ends at 2.5 s.
        if (leavingAt < 0 && t >= FadeIn + Hold)
        {
            leavingAt = now;
        }

        var fadeOut = leavingAt < 0 ? 0f : Math.Clamp((float)(now - leavingAt) / FadeOut, 0f, 1f);
        Style(t, fadeOut);
        if (fadeOut >= 1f)
        {
            Finished = true;
            Root.RemoveFromParent();
        }
    }

    private void Style(float t, float fadeOut)
    {
        // Scale grows from 0.86 to 1 and letter spacing narrows from 34 to 18 with this value. The
        // word starts 0.25 s later; the hint appears between 0.9 s and 1.4 s and stops at 0.6
        // opacity.
        var a = Smoothstep(Math.Clamp(t / FadeIn, 0f, 1f));
        mark.Style.Opacity = a;
        mark.Style.Scale = 0.86f + 0.14f * a;
        word.Style.Opacity = Smoothstep(Math.Clamp((t - 0.25f) / FadeIn, 0f, 1f));
        word.Style.LetterSpacing = 34f - 16f * a;
        hint.Style.Opacity = Math.Clamp((t - 0.9f) * 2f, 0f, 1f) * 0.6f;
        Root.Style.Opacity = 1f - Smoothstep(fadeOut);
    }
}
