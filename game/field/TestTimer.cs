using System.Collections;
using System.Globalization;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The stage clock: counts down while the hero is free, shows mm:ss in a corner, warns over
/// the last half minute, beeps over the last seconds and sends the stage to "Event" at zero.
/// </summary>
public sealed class TestTimer : Singleton<TestTimer>
{
    public float totalTime;
    public int minute;
    public float seconds;
    public float previousSec;
    public GameObject? timerObject;
    public Text? timerText;
    public AudioController? audioController;
    public bool onceTF;
    public bool tStop;
    /// <summary>0 normal, 1 warning (from 00:29), 2 urgent (from 00:10).</summary>
    public Color[] color = [Color.White, Color.Yellow, Color.Red];

    protected override void Creation()
    {
        base.Creation();
        if (IsDestroyed) return;
        onceTF = false;
        tStop = false;
        totalTime = seconds + minute * 60;
        previousSec = 0;
    }

    protected override void Start()
    {
        timerText = timerObject?.transform.Find("Text")?.gameObject.GetComponent<Text>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
        PrepareClock(minute * 60 + (int)seconds);
        _Timer();
    }

    public void SetTStop(bool flag) => tStop = flag;

    /// <summary>Jumps to the last six seconds (the skip offer ends the stage early).</summary>
    public void SetTime()
    {
        minute = 0;
        seconds = 6;
    }

    public void Delete() => Destroy(gameObject);

    public void _Timer() => StartSequence(Countdown());

    void Tick()
    {
        totalTime = minute * 60 + seconds;
        totalTime -= engine.Time.deltaTime;
        minute = (int)totalTime / 60;
        seconds = totalTime - minute * 60;
    }

    IEnumerator Countdown()
    {
        if (onceTF) yield break;
        onceTF = true;
        timerObject?.SetActive(true);
        Tick();
        while (true)
        {
            if (totalTime <= 0) yield break;
            if (tStop)
            {
                timerObject?.SetActive(false);
            }
            else
            {
                if (timerObject != null && !timerObject.activeSelf) timerObject.SetActive(true);
                Tick();
            }
            if ((int)seconds != (int)previousSec) ShowSecond();
            previousSec = seconds;
            if (totalTime <= 0)
            {
                timerObject?.SetActive(false);
                engine.Scenes.LoadScene("Event");
                Destroy(gameObject);
                onceTF = false;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The texts "mm:ss" made so far, by whole seconds: the countdown shows a new one every second.</summary>
    static string[] clockTexts = [];

    /// <summary>Makes the texts of every second up to <paramref name="total"/> at once, while the scene loads.</summary>
    static void PrepareClock(int total)
    {
        if (total < clockTexts.Length || total > 6000) return;
        var texts = new string[total + 1];
        Array.Copy(clockTexts, texts, clockTexts.Length);
        for (int i = clockTexts.Length; i <= total; i++) texts[i] = Format(i / 60, i % 60);
        clockTexts = texts;
    }

    static string Clock(int minute, int whole)
    {
        int at = minute * 60 + whole;
        var texts = clockTexts;
        if (whole is >= 0 and < 60 && minute >= 0 && at < texts.Length) return texts[at];
        return Format(minute, whole);
    }

    static string Format(int minute, int whole)
    {
        var inv = CultureInfo.InvariantCulture;
        return minute.ToString("00", inv) + ":" + whole.ToString("00", inv);
    }

    void ShowSecond()
    {
        int whole = (int)seconds;
        int shade = minute > 0 || seconds > 30.0f ? 0 : whole is >= 11 and <= 30 ? 1 : 2;
        if (timerText != null && shade < color.Length && timerText.color != color[shade]) timerText.color = color[shade];

        var line = Clock(minute, whole);
        if (timerText == null || timerText.text != line)
        {
            if (timerText != null) timerText.text = line;
            engine.Trace?.Emit(TraceEvents.Timer, "text", line);
        }

        if (minute <= 0)
        {
            if (whole is >= 1 and <= 5) audioController?.PlaySE(9);
            else if (whole == 0) audioController?.PlaySE(10);
        }
    }
}
