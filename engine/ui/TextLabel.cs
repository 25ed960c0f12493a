namespace Tidechase.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>A line (or lines) of text in the system font.</summary>
public sealed class TextLabel : Graphic
{
    [SceneData] private string text = "";
    [SceneData] private float fontSize = 60f;
    [SceneData] private TextAlignment alignment = TextAlignment.Center;

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get => fontSize; set => fontSize = value; }
    public TextAlignment Alignment { get => alignment; set => alignment = value; }
}
