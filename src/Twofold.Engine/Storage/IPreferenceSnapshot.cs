namespace Twofold.Engine;

/// <summary>A store that can list what it holds, so that a recorded run can start a replay from the same stored values.</summary>
public interface IPreferenceSnapshot
{
    /// <summary>Every stored value (an int, a float or a string), ordered by key.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Snapshot();
}
