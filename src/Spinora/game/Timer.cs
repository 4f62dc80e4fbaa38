using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The client side of a timed room's shared betting cycle: owns the room's connection, shows the countdown, opens
/// and closes betting at the server's counter marks, has the bets sent and starts the spin.
/// </summary>
public sealed class Timer : Component
{
    public Label? timeText;
    public GameObject? wait;

    public int timeServerCounter;
    public float TimerMinutes, TimerSeconds;
    public string timerType = "";
    public int waitflag;
    public float timeRemaining = 5;

    // Bookkeeping the win sequence resets after each result.
    public int timerCheck, timerFlag;
    public float timerValue;
    public int serverResponse = 1;
}
