namespace LuaBinding;

/// <summary>The budget of the pattern functions (string.find, match, gmatch, gsub).</summary>
public sealed partial class LuaState
{
    /// <summary>
    /// Steps one call of a pattern function may take: about a second of matching on a desktop
    /// machine, far beyond what a game's patterns need.
    /// </summary>
    public const long DefaultPatternStepLimit = 400_000_000;

    private long _patternStepLimit = DefaultPatternStepLimit;

    /// <summary>
    /// Steps (pattern items tried, characters scanned) one call of a pattern function may take; past it
    /// the call fails with the Lua error "pattern ran too long (more than N steps)", which <c>pcall</c> catches.
    /// </summary>
    public long PatternStepLimit
    {
        get => _patternStepLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _patternStepLimit = value;
        }
    }

    private Func<bool>? _patternBudgetCheck;

    /// <summary>
    /// Asked every few thousand steps of a match; true ends the match with the Lua error "script ran
    /// too long". By default it is the time budget of the current call from the host
    /// (<see cref="TimeBudgetExpired"/>); a host may put another check in its place.
    /// </summary>
    public Func<bool> PatternBudgetCheck
    {
        get => _patternBudgetCheck ??= () => TimeBudgetExpired;
        set => _patternBudgetCheck = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal PatternMatcher Matcher { get; } = new();
}
