/*
 * Measures the frame rate in a routine and shows it as a text that is rebuilt at intervals and
 * drawn by OnGUI while m_showDebugInfo is set. Start prepares the style, starts Measure and picks
 * a volume to report on. Measure writes m_fps and m_timeSpan after each wait; OnGUI counts
 * m_printFPSTime down, and Rebuild then turns the latest measurement into text. Text and rectangle
 * are static, so with several overlays each one draws what the last rebuild left, in its own
 * style.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Overlay;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Settings;
using Engine.Rendering;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Diagnostics;

/// <summary>Adds to the overlay's text; each callback may replace or extend it.</summary>
public delegate void AppendExtendStringCB(ref string text);

/// <summary>
/// A diagnostic text in a corner of the screen: frame time and rate, and unless switched to the rate only, memory,
/// quality level, render scale, the volume's and ambient occlusion's state and the device's capabilities, plus
/// what other components add. It also pins the engine's target frame rate every frame.
/// </summary>
public sealed class DisplayFPS : GuiBehaviour
{
    private static string? ms_tempFPSText;
    private static Rect ms_tempPrintRect;

    public Vector4 m_textColor = new(0, 0, 0.5f, 1);
    public bool m_showDebugInfo = true;
    public bool m_onlyShowFPS;
    public bool m_leftSide;
    public bool m_displayFPS = true;
    public float m_leftSiedeOffest = 120;
    public int m_targetFrameRate = 60;
    public float m_printFPSTime = 1;

    private readonly WaitForSeconds m_waitForSeconds = new(1);
    private GuiStyle m_style = new();
    private float m_restPrintFPSTime;
    private float m_timeSpan;
    private int m_fps;
    /// <summary>
    /// Chosen once in Start: the first active volume found, or null. A volume enabled later is not
    /// picked up.
    /// </summary>
    private Volume? m_targetVolume;

    public AppendExtendStringCB? AppendExtendString { get; set; }

    /// <summary>The text drawn (shared by every overlay), or none before the first rebuild.</summary>
    public static string? Text => ms_tempFPSText;

    public static Rect PrintRect => ms_tempPrintRect;

    public int MeasuredFps => m_fps;

    public float MeasuredTimeSpan => m_timeSpan;

    public GuiStyle Style => m_style;

    protected override void Start()
    {
        // Alignment and colour are read only here; changing m_leftSide later moves the rectangle
        // at the next rebuild but leaves the text's alignment as it was.
        m_style = new GuiStyle { Alignment = m_leftSide ? TextAnchor.UpperLeft : TextAnchor.UpperRight, TextColor = m_textColor };
        // The first rebuild waits a full interval; until then OnGUI can only draw what another
        // overlay has built.
        m_restPrintFPSTime = m_printFPSTime;
        UseGuiLayout = false;
        StartRoutine(Measure());
        foreach (var volume in GameObject.FindObjectsOfType<Volume>())
        {
            if (volume.IsActiveAndEnabled)
            {
                m_targetVolume = volume;
                break;
            }
        }
    }

    /// <summary>
    /// A rate set elsewhere lasts only until this runs, so change m_targetFrameRate to alter it.
    /// </summary>
    protected override void LateUpdate() => Time.TargetFrameRate = m_targetFrameRate;

    protected override void OnGUI()
    {
        // Returning here also halts the countdown, so a hidden overlay rebuilds nothing and later
        // resumes with the time that was left.
        if (!m_showDebugInfo)
        {
            return;
        }

        m_restPrintFPSTime -= Time.DeltaTime;
        if (m_restPrintFPSTime <= 0)
        {
            // Restarts from the full interval and drops any overshoot; an interval of 0 rebuilds
            // on each call.
            m_restPrintFPSTime = m_printFPSTime;
            Rebuild();
        }

        if (ms_tempFPSText is not null)
        {
            Gui.Label(ms_tempPrintRect, ms_tempFPSText, m_style);
        }
    }

    private IEnumerator Measure()
    {
        while (true)
        {
            var frames = Time.FrameCount;
            var real = Time.RealtimeSinceStartup;
            var game = Time.UnscaledTime;
            yield return m_waitForSeconds;
            m_timeSpan = (float)(Time.RealtimeSinceStartup - real);
            if (m_timeSpan <= 0)
            {
                // A clock that did not move (a stepped clock) cannot time the frames; the frames' own time can.
                m_timeSpan = (float)(Time.UnscaledTime - game);
            }

            // If neither clock moved, the previous rate is kept, which avoids dividing by zero.
            if (m_timeSpan > 0)
            {
                // Dividing by the measured time and not by the nominal second corrects for a late
                // wake-up: 66 frames in 1.1 s give 60. A tie such as 121 frames in 2 s (60.5)
                // rounds to the even 60.
                m_fps = (int)Math.Round((Time.FrameCount - frames) / m_timeSpan, MidpointRounding.ToEven);
            }
        }
    }

    private void Rebuild()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        ms_tempPrintRect = new Rect(m_leftSide ? m_leftSiedeOffest : 0, 0, w, h * 2 / 100);
        m_style.FontSize = h * 4 / 100;
        var c = CultureInfo.InvariantCulture;
        string text;
        if (!m_displayFPS)
        {
            text = string.Empty;
        }
        else if (m_fps > 0)
        {
            // The frame time comes from the rounded rate, so it is an average and not the last
            // frame's: 60 fps reads as 16.7 ms.
            text = string.Format(c, "  {0:0.0} ms, ({1} fps)", 1000f / m_fps, m_fps);
        }
        else
        {
            // Nothing is measured in the first second; a frame time of 1000/0 would read as infinity.
            text = string.Format(c, "  -- ms, ({0} fps)", m_fps);
        }

        if (!m_onlyShowFPS)
        {
            text = Line(text, "\ngraphicsMemorySize:{1}", SystemInfo.GraphicsMemorySize);
            text = Line(text, "\nsystemMemorySize:{1}", SystemInfo.SystemMemorySize);
            text = Line(text, "\nqualityLevel:{1}", QualityName(QualitySettings.GetQualityLevel()));
            text = Line(text, "\nrenderScale:{1}", ForwardPipelineAsset.Active?.RenderScale ?? 1f);
            // The bare m_targetVolume test is the engine object's own check, so a volume destroyed
            // since Start reads as False.
            text = Line(text, "\nenableVolume:{1}", m_targetVolume is not null && m_targetVolume && m_targetVolume.Enabled);
            text = Line(text, "\nenableMRTSSAO:{1}", CustomMRTSSAO.enableMRTSSAO);
            text = string.Format(c, "{0}\n============", text);
            text = Line(text, "\ngraphicsDeviceType:{1}", SystemInfo.GraphicsDeviceType);
            text = Line(text, "\ngraphicsDeviceName:{1}", SystemInfo.GraphicsDeviceName);
            text = Line(text, "\ngraphicsMultiThreaded:{1}", SystemInfo.GraphicsMultiThreaded);
            text = Line(text, "\nsupportsInstancing:{1}", SystemInfo.SupportsInstancing);
            text = Line(text, "\nsupportsComputeShaders:{1}", SystemInfo.SupportsComputeShaders);
            text = Line(text, "\nmaxComputeBufferInputsCompute:{1}", SystemInfo.MaxComputeBufferInputsCompute);
            text = Line(text, "\nmaxComputeBufferInputsVertex:{1}", SystemInfo.MaxComputeBufferInputsVertex);
            text = Line(text, "\nmaxComputeBufferInputsFragment:{1}", SystemInfo.MaxComputeBufferInputsFragment);
            text = Line(text, "\ngraphicsShaderLevel:{1}", SystemInfo.GraphicsShaderLevel);
            text = Line(text, "\ngraphicsDeviceVendorID:{1}", SystemInfo.GraphicsDeviceVendorId);
        }

        if (AppendExtendString is { } extend)
        {
            // Callbacks get only this section, not the text above it. Several handlers run in turn
            // on the same string, and one that assigns a new value also drops the separator.
            var extra = "\n============";
            extend(ref extra);
            text = string.Format(c, "{0}{1}", text, extra);
        }

        ms_tempFPSText = text;
    }

    /// <summary>
    /// The text so far goes in as argument {0}, so braces inside it are not read as placeholders;
    /// the caller's line must use {1} for its value.
    /// </summary>
    private static string Line(string text, string line, object value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}" + line, text, value);

    /// <summary>
    /// A level that QUILITY_LEVEL does not define is shown as its number.
    /// </summary>
    private static string QualityName(int level) =>
        Enum.IsDefined((QUILITY_LEVEL)level) ? ((QUILITY_LEVEL)level).ToString() : level.ToString(CultureInfo.InvariantCulture);

    internal static void ResetStatics()
    {
        ms_tempFPSText = null;
        ms_tempPrintRect = default;
    }
}
