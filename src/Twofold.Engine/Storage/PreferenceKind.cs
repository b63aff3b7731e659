namespace Twofold.Engine;

/// <summary>The type tag of a stored preference. The numbers are written to prefs.db: never renumber.</summary>
internal enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
