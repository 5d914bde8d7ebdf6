namespace Cryptstep;

/// <summary>
/// The names by which the flow finds the objects of its scenes. The scene recipes name their objects with
/// these and the flow looks them up with these, so a renamed object cannot silently drop out.
/// </summary>
public static class ObjectNames
{
    public const string Ui = "UI";
    public const string MenuPanel = "MenuPanel";
    public const string LevelPanel = "LevelPanel";
    public const string GameOver = "GameOver";
    public const string TextLevel = "Text_Level";
    public const string TextLevelNumber = "Text_LevelNumber";
    public const string TextGold = "Text_Gold";
    public const string BoardManager = "BoardManager";
    public const string PatternContainer = "PatternContainer";
    public const string StartButton = "StartButton";
    public const string FloorsButton = "FloorsButton";
}
