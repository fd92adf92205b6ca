/*
 * Draws the screen in immediate mode and turns touch movement into scrolling. Each OnGui pass
 * trims the log, paints it in the top quarter, paints the item counts below it and then calls the
 * Draw methods, which build the button column through the shared cursor nextY. Button and Field
 * draw at nextY and move it down, so the order of the calls is the order on screen. A click runs
 * its action inside the same pass, before the next row is drawn. OnFrame changes the two scroll
 * positions that OnGui hands to the scroll views.
 */
using System.Globalization;
using System.Text;
using Bramble.Gui;
using Bramble.Logging;
using Bramble.Ui;

namespace GameShell.TestBench;

// Drawing of the log panel, the inventory and the button column, and touch scrolling.
public sealed partial class ListDemoManager
{
    private const int Gap = 10;
    private const int LabelWidth = 130;
    private const string LogSeparator = "\n*************\n";

    private IImmediateGui? gui;
    private GuiStyle labelStyle = GuiStyle.Label;
    private GuiStyle fieldStyle = GuiStyle.TextField;
    private GuiStyle buttonStyle = GuiStyle.Button;
    private float nextY;
    /// <summary>
    /// Set by Button but not by Field; OnGui derives the column's scroll height from it.
    /// </summary>
    private float lastButtonTop;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var touches = Engine.GetService<ITouchInput>();
        if (touches is null || touches.TouchCount == 0)
        {
            return;
        }

        var touch = touches.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved)
        {
            return;
        }

        // Touch positions grow upwards from the bottom: the top quarter of the screen lies above three quarters.
        if (touch.Position.Y <= screenHeight * 3f / 4f)
        {
            // Touch Y grows upwards while the layout grows downwards, so a drag of 20 up adds 20
            // to the offset and the content follows the finger.
            btnScrollPosition.Y += touch.DeltaPosition.Y;
        }
        else
        {
            logScrollPosition.X -= touch.DeltaPosition.X;
            // Y is added and X subtracted because the two coordinate systems differ in the
            // vertical direction alone.
            logScrollPosition.Y += touch.DeltaPosition.Y;
        }
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        if (!onFront)
        {
            Log.Info("no on front return");
            return;
        }

        if (logs.Count > maxLogsCount)
        {
            // The oldest lines sit at the front: with a limit of 100 and 103 lines, the first 3
            // go.
            logs.RemoveRange(0, logs.Count - maxLogsCount);
        }

        gui = Engine.GetService<IImmediateGui>();
        if (gui is null)
        {
            return;
        }

        labelStyle = new GuiStyle(GuiStyle.Label) { FontSize = 30, TextColor = UiColor.White, WordWrap = true };
        fieldStyle = new GuiStyle(GuiStyle.TextField) { FontSize = 30, TextColor = UiColor.White, WordWrap = true };
        buttonStyle = new GuiStyle(GuiStyle.Button) { Alignment = TextAlignment.MiddleCenter, FontSize = 28, TextColor = UiColor.White, WordWrap = true };

        var quarter = screenHeight / 4;
        logScrollPosition = gui.BeginScrollView(new RectF(5, 0, screenWidth - 5, quarter), logScrollPosition, new RectF(0, 0, screenWidth - 5, 2000));
        var text = new StringBuilder();
        // Walks backwards so that the newest line stands at the top of the panel.
        for (var i = logs.Count - 1; i >= 0; i--)
        {
            text.Append(logs[i]).Append(LogSeparator);
        }

        gui.Label(new RectF(0, 0, screenWidth - 5, 2000), text.ToString(), labelStyle);
        gui.EndScrollView();

        var packages = new StringBuilder("player packages:\n");
        foreach (var (id, count) in playerPackages)
        {
            packages.Append(id).Append(" : ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(" \n");
        }

        gui.Label(new RectF(buttonWith + 10, quarter + 15, screenWidth - buttonWith - 20, 150), packages.ToString(), labelStyle);

        var top = quarter + 5;
        // The content height comes from the previous pass, because the column's length is known
        // only after it has been drawn.
        btnScrollPosition = gui.BeginScrollView(new RectF(0, top, screenWidth, screenHeight - top), btnScrollPosition, new RectF(0, 0, buttonWith, totalScrollHeight));
        nextY = 0;
        lastButtonTop = 0;
        DrawStartButtons();
        DrawAccountButtons();
        DrawRealNameAndDeviceButtons();
        DrawPaymentButtons();
        DrawAdButtons();
        DrawServiceButtons();
        gui.EndScrollView();
        totalScrollHeight = (int)lastButtonTop + 100;
    }

    /// <summary>Draws the next button of the column and runs <paramref name="click"/> when it was clicked.</summary>
    private void Button(string label, Action click)
    {
        // Must be read before nextY moves on; it is the top of this button, not of the next row.
        lastButtonTop = nextY;
        var clicked = gui!.Button(new RectF(0, nextY, buttonWith, buttonHeight), label, buttonStyle);
        nextY += buttonHeight + Gap;
        if (!clicked)
        {
            return;
        }

        // Covers what click does before it returns. A callback that the SDK runs later does not
        // pass through this catch.
        try
        {
            click();
        }
        catch (Exception ex)
        {
            // A failing Java call must not take the screen down; it is shown and logged with the button.
            AddLog(label + " threw: " + ex.Message);
            Log.Error("[ListDemoManager] button \"" + label + "\" failed: " + ex);
        }
    }

    /// <summary>Draws a label and its text field on one row and returns the field's text.</summary>
    private string Field(string label, string value)
    {
        gui!.Label(new RectF(0, nextY, LabelWidth, buttonHeight), label, labelStyle);
        // The caller has to store the returned text and pass it in again on the next pass, or the
        // typing is lost.
        var typed = gui.TextField(new RectF(LabelWidth, nextY, buttonWith - LabelWidth, buttonHeight), value, fieldStyle);
        nextY += buttonHeight + Gap;
        return typed;
    }

    private static string YesNo(bool value) => value ? "True" : "False";
}
