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
