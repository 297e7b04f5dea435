/// <summary>
/// Loaded into the real program by the runtime's start-up hook (DOTNET_STARTUP_HOOKS names this
/// test assembly), it throws on a thread of its own once the game is playing: an unhandled fault
/// that no code of the game catches. The runtime looks for a class of this name outside any
/// namespace. Without <see cref="DELAY_VARIABLE"/> it does nothing.
/// </summary>
internal static class StartupHook
{
    public const string DELAY_VARIABLE = "KORVEL_TEST_FAULT_AFTER_MS";
    public const string MESSAGE = "a fault on a thread of its own";

    public static void Initialize()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(DELAY_VARIABLE), out int delay)) return;
        new Thread(() =>
        {
            Thread.Sleep(delay);
            ThrowFromItsOwnThread();
        }) { IsBackground = true, Name = "fault" }.Start();
    }

    private static void ThrowFromItsOwnThread() => throw new InvalidOperationException(MESSAGE);
}
