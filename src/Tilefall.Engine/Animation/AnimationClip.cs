using Tilefall.Engine.Core;

namespace Tilefall.Engine.Animation;

/// <summary>An animation by name: how long it lasts and how it wraps. The window maps the name onto a model's poses.</summary>
public sealed class AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Once) : ISharedAsset
{
    public string Name { get; } = name;

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; } = length;

    public ClipWrap Wrap { get; } = wrap;

    public bool Loops => Wrap is ClipWrap.Loop or ClipWrap.PingPong;

    public override string ToString() => $"{Name} ({Length}s, {Wrap})";
}
