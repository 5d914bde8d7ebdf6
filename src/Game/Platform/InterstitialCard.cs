using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Platform;

/// <summary>
/// The full-screen card of a shown advert: a canvas of its own over every other UI, a backdrop that
/// takes every tap while it is up, and the advert's tip. It lives for the whole run (it survives scene
/// loads) and is hidden by its active flag between adverts. The advertising service decides when it goes.
/// </summary>
public sealed class InterstitialCard : Behaviour
{
    /// <summary>Draws over the game's own canvases.</summary>
    public const int SortOrder = 1000;

    private Label? _heading;
    private Label? _tip;
    private Label? _summary;
    private Label? _best;
    private Label? _footer;

    /// <summary>The card's root object; inactive while no advert is up.</summary>
    public SceneObject Root => SceneObject;

    /// <summary>The tip on the card.</summary>
    public string TipText => _tip?.Text ?? "";

    /// <summary>Builds the card (hidden) in <paramref name="runtime"/>; <paramref name="onTap"/> runs for a tap anywhere on it.</summary>
    public static InterstitialCard Create(Runtime runtime, Action onTap)
    {
        var root = new SceneObject(runtime, "Interstitial");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        runtime.DontDestroyOnLoad(root);

        var backdrop = Child(root, "Backdrop", Vector3.Zero);
        backdrop.AddComponent(new UiRect { FillScreen = true });
        backdrop.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.04f, 0.92f) });
        var button = backdrop.AddComponent(new Button());
        button.OnClick.AddListener(onTap);

        var panel = Child(root, "Card", Vector3.Zero);
        panel.AddComponent(new UiRect { Size = new Vector2(820f, 420f) });
        panel.AddComponent(new Image { Color = new Color(0.18f, 0.13f, 0.22f, 1f) });

        var heading = TextChild(panel, "Heading", new Vector3(0f, 160f, 0f), 30f, new Color(0.95f, 0.78f, 0.3f, 1f));
        var summary = TextChild(panel, "Summary", new Vector3(0f, 95f, 0f), 46f, Color.White);
        var best = TextChild(panel, "Best", new Vector3(0f, 40f, 0f), 28f, new Color(0.95f, 0.78f, 0.3f, 1f));
        var tip = TextChild(panel, "Tip", new Vector3(0f, -50f, 0f), 32f, new Color(0.85f, 0.85f, 0.92f, 1f));
        var footer = TextChild(panel, "Footer", new Vector3(0f, -160f, 0f), 24f, new Color(0.7f, 0.7f, 0.75f, 1f));

        var card = root.AddComponent(new InterstitialCard());
        card._heading = heading;
        card._tip = tip;
        card._summary = summary;
        card._best = best;
        card._footer = footer;
        root.SetActive(false);
        return card;
    }

    /// <summary>Puts the card up with <paramref name="tip"/> and the run's numbers, when there are any.</summary>
    public void Show(InterstitialAd ad, string tip, RunSummary? summary)
    {
        if (_summary is not null)
        {
            _summary.Text = summary is { Level: > 0 } s ? $"Level {s.Level}   {s.Gold} gold" : "A new run";
        }

        if (_best is not null)
        {
            _best.Text = summary is { BestLevel: > 0 } b ? $"Best this run: level {b.BestLevel}, {b.BestGold} gold" : "";
        }

        if (_heading is not null)
        {
            _heading.Text = ad.Options.ShowPrePopup ? "A word from the crypt" : "";
        }

        if (_tip is not null)
        {
            _tip.Text = tip;
        }

        if (_footer is not null)
        {
            _footer.Text = "Any key, click or tap to go on";
        }

        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static Label TextChild(SceneObject parent, string name, Vector3 localPosition, float fontSize, Color color)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = new Vector2(780f, fontSize * 1.6f) });
        return o.AddComponent(new Label { FontSize = fontSize, Color = color });
    }
}
