using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>The perfect-streak number of the top bar: up to three digit slots, units on the right of those shown.</summary>
public class XNumber : Behaviour
{
    /// <summary>The three digit slots, left to right.</summary>
    public Text[] numeralRow = new Text[3];
    public PopEffect effect;
    /// <summary>The number shown, 0 while hidden.</summary>
    public int shown { get; private set; }

    public void SetNumber(int number)
    {
        if (number < 1)
        {
            shown = 0;
            gameObject.SetActive(false);
            return;
        }
        // Three slots show 1 to 999; longer streaks stay at 999.
        number = Math.Min(number, 999);
        shown = number;
        gameObject.SetActive(true);
        Slot(1, false);
        Slot(2, false);
        int units = number < 10 ? 0 : number < 100 ? 1 : 2;
        SetDigit(units, number % 10);
        Slot(0, true);
        if (number >= 10)
        {
            SetDigit(units - 1, number % 100 / 10);
            Slot(1, true);
        }
        if (number >= 100)
        {
            SetDigit(0, number / 100);
            Slot(2, true);
        }
        if (effect.IsAlive()) effect.Play();
    }

    /// <summary>The digit a slot shows, or -1 when it is hidden.</summary>
    public int DigitAt(int slot)
    {
        var t = slot >= 0 && slot < numeralRow.Length ? numeralRow[slot] : null;
        if (!t.IsAlive() || !t.gameObject.ActiveSelf || t.text.Length == 0) return -1;
        return t.text[0] - '0';
    }

    private void Slot(int i, bool on)
    {
        if (i < numeralRow.Length && numeralRow[i].IsAlive()) numeralRow[i].gameObject.SetActive(on);
    }

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private void SetDigit(int i, int digit)
    {
        if (i >= 0 && i < numeralRow.Length && numeralRow[i].IsAlive()) numeralRow[i].text = Digits[digit];
    }
}
