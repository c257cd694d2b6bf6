using System.Globalization;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, stores <see cref="value"/> in the player's key-value store under <see cref="Attributename"/>: as
/// text, or read as a whole number (<see cref="SetType.INT"/>) or a number (<see cref="SetType.FLOAT"/>), then
/// sends <see cref="ActionBase.FinishMsg"/>. With <see cref="SetType.STRING"/> and swap, the text it replaced
/// (empty when the key was absent) is the one the next begin stores. Numbers are read the same on every machine:
/// an optional sign, digits, and for FLOAT a '.' and an exponent, with spaces around allowed. A value that is
/// not such a number stores nothing, sends no finish message and is logged once.
/// </summary>
public class prefsAction : ActionBase, IAuthoringCheck
{
    public enum SetType
    {
        STRING = 0,
        INT = 1,
        FLOAT = 2,
    }

    public SetType type = SetType.STRING;

    public string Attributename = "";

    public string value = "";

    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        var store = Store();
        string text = value ?? "";
        switch (type)
        {
            case SetType.STRING:
                if (store is null)
                    break;
                string next = !swap ? text : store.HasKey(Attributename) ? store.GetString(Attributename) : "";
                store.SetString(Attributename, text);
                value = next;
                break;
            case SetType.INT:
                if (!ReadInt(text, out int whole))
                {
                    NotANumber("a whole number");
                    return;
                }
                store?.SetInt(Attributename, whole);
                break;
            case SetType.FLOAT:
                if (!ReadFloat(text, out float number))
                {
                    NotANumber("a number");
                    return;
                }
                store?.SetFloat(Attributename, number);
                break;
        }
        SendFinish();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(Attributename))
            report.Error(nameof(Attributename), "names no key: nothing would be stored");
        if ((type == SetType.INT && !ReadInt(value, out _)) || (type == SetType.FLOAT && !ReadFloat(value, out _)))
            report.Error(nameof(value), $"'{value}' is not {(type == SetType.INT ? "a whole number" : "a number")}: nothing would be stored");
    }

    private static bool ReadInt(string? text, out int whole) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out whole);

    private static bool ReadFloat(string? text, out float number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);

    /// <summary>The store to write to; null (logged once) when the key is empty or the run has no store.</summary>
    private KeyStore? Store()
    {
        if (string.IsNullOrEmpty(Attributename))
        {
            AuthoringErrors.Once(this, ref reported, nameof(Attributename), "names no key; nothing is stored");
            return null;
        }
        if (World.Store is null)
            AuthoringErrors.Once(this, ref reported, nameof(Attributename), "there is no key-value store in this run; nothing is stored");
        return World.Store;
    }

    private void NotANumber(string kind) =>
        AuthoringErrors.Once(this, ref reported, nameof(value), $"'{value}' is not {kind}; nothing is stored under '{Attributename}' and no finish message is sent");
}
