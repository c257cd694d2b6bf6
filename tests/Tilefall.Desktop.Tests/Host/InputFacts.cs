namespace Tilefall.Desktop.Tests.Host;

/// <summary>A window test that fakes a person's input through the X server: skipped, with the reason, without a display or the X test library.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if ((Display.Missing ?? FakeInput.Missing) is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A window theory that fakes input through the X server: skipped, with the reason, without a display or the X test library.</summary>
public sealed class InputTheoryAttribute : TheoryAttribute
{
    public InputTheoryAttribute()
    {
        if ((Display.Missing ?? FakeInput.Missing) is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A window fact that fakes input on a virtual screen of its own (<see cref="VirtualDisplay"/>): skipped, with the reason, without the X test library or Xvfb.</summary>
public sealed class OwnScreenFactAttribute : FactAttribute
{
    public OwnScreenFactAttribute()
    {
        if ((Display.Missing ?? FakeInput.Missing ?? VirtualDisplay.Missing) is { } why)
        {
            Skip = why;
        }
    }
}
