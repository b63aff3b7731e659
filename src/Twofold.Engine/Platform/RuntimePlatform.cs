/*
 * Names five operating systems; Linux, being zero, is the default value.
 */
namespace Twofold.Engine;

public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}
