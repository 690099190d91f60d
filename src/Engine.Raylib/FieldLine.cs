using PastryMatch.Engine;

namespace PastryMatch.Desktop;

/// <summary>Where a one-line text field's label is drawn inside its box.</summary>
public static class FieldLine
{
    /// <summary>Drawn as a field's line (clipped to its box): a field's label, or any one-line label with a caret.</summary>
    public static bool Applies(Text t) => !t.wrap && (t.fieldLine || t.caretIndex >= 0);

    /// <summary>
    /// The line's left edge: moved left just far enough that the caret (at <paramref name="caretX"/>
    /// from the line's start, <paramref name="pad"/> from the box's right edge) stays in view; a line
    /// that needs no moving keeps its alignment, and a line without the caret shows its start.
    /// </summary>
    public static float Left(float boxX, float boxWidth, float lineWidth, float caretX, bool centred, float pad)
    {
        float shift = Math.Max(0, caretX - (boxWidth - pad));
        if (shift > 0) return boxX - shift;
        if (centred && lineWidth <= boxWidth) return boxX + (boxWidth - lineWidth) / 2;
        return boxX;
    }
}
