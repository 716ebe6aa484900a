namespace Tessel.Platform.Typography;

/// <summary>One laid-out line: a run of glyphs of a <see cref="TextLayout"/> and its width in ems.</summary>
public readonly record struct TextLine(int start, int count, float widthEm);
