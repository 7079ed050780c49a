namespace Blinker.Menu;

/// <summary>The publisher language: which of the Chinese and English versions the content shows.</summary>
public enum Language
{
    English = 0,
    Chinese = 1,
}
