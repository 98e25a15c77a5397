namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// How a kept file's warnings name it: <c>File</c> "Settings file", <c>Start</c> "the game starts on the defaults",
/// <c>What</c> "settings" (as in "saves no settings this time"), <c>Saved</c> "Settings" (as in "Settings cannot be saved").
/// </summary>
public sealed record KeptFileWords(string File, string Start, string What, string Saved);
