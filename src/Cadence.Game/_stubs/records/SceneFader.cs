namespace Cadence.Game;

// Stand-in until the scene fader lands: only the pending error message.
public partial class SceneFader
{
    public static string messageError;

    public static void SetError(string error) => messageError = error;
}
