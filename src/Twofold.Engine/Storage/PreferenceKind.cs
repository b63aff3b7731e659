namespace Twofold.Engine;

/// <summary>The type tag of a stored preference. The numbers are written to prefs.db: never renumber.</summary>
internal enum PreferenceKind
{
    /// <summary>
    /// An entry this version cannot read (another tag, or a value not of its tag's type, or text
    /// that is not UTF-8): held as the file has it, so it can be carried and moved byte for byte.
    /// Never written under this number: it keeps its own tag.
    /// </summary>
    Unreadable = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
