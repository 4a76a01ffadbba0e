using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell.Lobby;

/// <summary>
/// Lays the lobby's body out for the screen's shape, when the lobby opens and whenever the screen size changes.
/// Portrait is the lobby as built: shortcuts, the brand card and the match kinds in one column. Landscape puts
/// the shortcuts and the brand card in a left column and the match kinds beside them in a right one; the
/// header and the footer span the width either way.
/// </summary>
public sealed class LobbyArrangement : Component
{
    /// <summary>The two columns' width and the right column's height, in canvas units.</summary>
    public const float LandscapeWidth = 2 * UiTheme.CanvasWidth + 60f;
    public const float LandscapeHeight = 1090f;
    /// <summary>Where the match kinds start in the portrait column; the right column begins there.</summary>
    private const float KindsTop = 725f;

    public Node? Body;
    public FitToSpace? Fit;

    private readonly PortraitPlacements _portrait = new();
    private readonly Action _onResize;
    private float _portraitWidth, _portraitHeight;

    public LobbyArrangement() => _onResize = Arrange;

    public bool IsLandscape { get; private set; }

    public override void OnEnable() => Engine.ScreenSizeChanged += _onResize;

    public override void OnDisable() => Engine.ScreenSizeChanged -= _onResize;

    public override void Start() => Arrange();

    public void Arrange()
    {
        if (Body is null || Fit is null) return;
        if (_portrait.IsEmpty)
        {
            _portrait.Take(Body);
            foreach (var child in Body.ChildList) _portrait.Take(child);
            _portraitWidth = Fit.DesignWidth;
            _portraitHeight = Fit.DesignHeight;
        }
        _portrait.RestoreAll();
        IsLandscape = Engine.ScreenWidth > Engine.ScreenHeight;
        if (IsLandscape)
        {
            Body.SizeDelta = new Vector2(LandscapeWidth, LandscapeHeight);
            Fit.DesignWidth = LandscapeWidth + 80;
            Fit.DesignHeight = LandscapeHeight;
            var column = UiTheme.CanvasWidth / 2 + 30;
            foreach (var child in Body.ChildList)
            {
                var (at, _) = _portrait.Of(child);
                if (child.Name == "Shortcuts")
                {
                    // A stretched row in portrait; a fixed one over the left column here.
                    child.Place(AnchorPreset.Top, -column, 200, UiTheme.CanvasWidth - 60, 240);
                }
                else if (at.Y < KindsTop) child.AnchoredPosition = new Vector2(at.X - column, at.Y + 150);
                else child.AnchoredPosition = new Vector2(at.X + column, at.Y - KindsTop);
            }
        }
        else
        {
            Fit.DesignWidth = _portraitWidth;
            Fit.DesignHeight = _portraitHeight;
        }
        Fit.Fit();
    }
}
