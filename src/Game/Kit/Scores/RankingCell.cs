/*
 * Fills one row of UI elements from a RankedPlayer and a zero-based position. Init does the whole
 * job, with FormatPoints supplying the points text. RankingWidget calls Init on a fresh clone,
 * while RealTimeRankingWidget calls it again on the same cell whenever the ranking changes, so
 * Init must overwrite what an earlier player left behind. A UI reference left unset just skips
 * that part of the row.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>One row of a ranking: position, name, points, with the local player and the podium coloured apart.</summary>
public class RankingCell : Behaviour
{
    [SerializeField] string m_pointsFormat = "{0}pts";
    [SerializeField] Image? m_background;
    [SerializeField] Image? m_icon;
    [SerializeField] Text? m_nameText;
    [SerializeField] Text? m_pointsText;
    [SerializeField] Text? m_positionText;
    [SerializeField] int m_fontSizeChangePerPosition;
    [SerializeField] bool m_colorLocalPlayerDifferent;
    [SerializeField] Color m_otherBackgroundColor = Color.Black;
    [SerializeField] Color m_playeBackgroundrColor = new(0.5f, 0.5f, 0.5f, 1f);
    [SerializeField] Color m_otherTextColor = Color.Black;
    [SerializeField] Color m_playerTextColor = Color.Grey;
    [SerializeField] bool m_colorWinningPositions = true;
    [SerializeField] Color m_firstColor = Color.Yellow;
    [SerializeField] Color m_secondColor = Color.Grey;
    [SerializeField] Color m_thirdColor = Color.Magenta;
    [SerializeField] Color m_normalColor = Color.Black;

    public Image? Background { get => m_background; set => m_background = value; }
    public Image? Icon { get => m_icon; set => m_icon = value; }
    public Text? NameText { get => m_nameText; set => m_nameText = value; }
    public Text? PointsText { get => m_pointsText; set => m_pointsText = value; }
    public Text? PositionText { get => m_positionText; set => m_positionText = value; }
    public int FontSizeChangePerPosition { get => m_fontSizeChangePerPosition; set => m_fontSizeChangePerPosition = value; }
    public bool ColorLocalPlayerDifferent { get => m_colorLocalPlayerDifferent; set => m_colorLocalPlayerDifferent = value; }
    public RankedPlayer? Player { get; private set; }

    public void Init(RankedPlayer player, int position)
    {
        Player = player;
        if (m_nameText != null) m_nameText.Value = player.Name;
        if (m_pointsText != null) m_pointsText.Value = FormatPoints(player.Points);
        // With the flag off the colours stay as they were set up. With it on, one of the two
        // colours is assigned either way, because a reused cell may have shown the local player
        // before.
        if (m_colorLocalPlayerDifferent)
        {
            if (m_background != null) m_background.Color = player.IsLocalPlayer ? m_playeBackgroundrColor : m_otherBackgroundColor;
            if (m_nameText != null) m_nameText.Color = player.IsLocalPlayer ? m_playerTextColor : m_otherTextColor;
        }
        if (m_positionText != null) m_positionText.Value = (position + 1).ToString(CultureInfo.CurrentCulture);
        // Works from FontSize and not from the last maximum, so repeated calls don't add up: size
        // 40 with a change of 2 gives 34 at position 3.
        if (m_nameText != null) m_nameText.ResizeTextMaxSize = m_nameText.FontSize - position * m_fontSizeChangePerPosition;
        // Positions count from 0, so 0, 1 and 2 are the podium. The normal colour is assigned too,
        // which clears a podium colour when the cell's position changes.
        if (m_colorWinningPositions && m_icon != null)
            m_icon.Color = position switch { 0 => m_firstColor, 1 => m_secondColor, 2 => m_thirdColor, _ => m_normalColor };
    }

    string FormatPoints(int points)
    {
        string format = Vantoro.GetLocalisedText(m_pointsFormat);
        // A localised text with a bad placeholder, such as {1} with a single argument, throws
        // FormatException; the row then shows the bare number.
        try { return string.Format(CultureInfo.CurrentCulture, format, points); }
        catch (FormatException) { return points.ToString(CultureInfo.CurrentCulture); }
    }
}
