namespace Tilefall.Engine.Core;

/// <summary>A line of a content file: the file as messages name it (from the content folder's name down) and its line.</summary>
public sealed record SourceLine(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>
/// A component switched off because one of its callbacks threw: its class, its object's path, the callback, what was
/// thrown, and where its scene file writes it (null for a component made in code).
/// </summary>
public sealed record ComponentFault(string Component, string Object, string Callback, string Exception, SourceLine? Source);
