/*
 * Shows a scrolling list of months in which the user picks a first and a last day.
 * CalendarHandler.Create builds the hidden dialog once; each ShowCalendar call rebuilds the Month
 * and Day nodes from today's date and opens the list at its end. A click on a Day goes to the
 * handler's OnClickDay, which decides whether it starts a range or ends one, and IsValidSelection
 * applies it and repaints the cells. Confirm and cancel only call the callbacks given to
 * ShowCalendar; hiding the dialog is a separate call to HideCalender.
 */
using System.Globalization;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.UI;

namespace Kestrix.Account;

/// <summary>
/// What Month.Create needs to lay out a month without doing date arithmetic of its own.
/// </summary>
public sealed class MonthProperties
{
    public int month;
    public int days;
    /// <summary>Weekday of the 1st: 1 = Sunday … 7 = Saturday.</summary>
    public int monthWeekDayIndex;
}

/// <summary>
/// The listed months of one year, oldest first; at either end of the list this can be less than the
/// whole year.
/// </summary>
public sealed class Calendar
{
    public int year;
    public List<MonthProperties> monthList = [];
}

public readonly record struct YearMonth(int Year, int Month);

/// <summary>
/// A calendar dialog for a date range of at most <see cref="SelectionRangeDay"/> + 1 days within the last
/// <see cref="NoOfMonths"/> months and the current one; days after today cannot be picked.
/// </summary>
public sealed class CalendarHandler : Component
{
    /// <summary>
    /// The number is written out and matches SelectionRangeDay = 6, the first day plus six more;
    /// change both together.
    /// </summary>
    public const string RangeTooLong = "The range should be within 7 days";
    public static readonly Color TodayColor = new(1f, 0.922f, 0.016f);
    public static readonly Color FutureColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color SelectedColor = new(0.18f, 0.8f, 0.36f);
    public const float CellWidth = 160, CellHeight = 120, MonthTitleHeight = 150;

    /// <summary>
    /// Days that may follow the first one: with 6, a range from the 10th can end on the 16th at the
    /// latest.
    /// </summary>
    public int SelectionRangeDay = 6;
    /// <summary>
    /// Months listed before the current one, so 5 shows six months.
    /// </summary>
    public int NoOfMonths = 5;
    public Node MonthItemParent = null!;
    public ScrollView scrollRect = null!;
    public Button BtnCloseOnBackground = null!, BtnCancel = null!, BtnConfim = null!;
    public Node MainPanel = null!;
    public Label TxtRange = null!;
    public Action<DateTime, DateTime>? OnConfirm;
    public Action? OnCancel;
    public readonly List<Month> monthList = [];
    /// <summary>
    /// True between the first pick and the second; it makes the next click end the range instead of
    /// starting a new one.
    /// </summary>
    public bool IsSelectedFromDate;
    /// <summary>
    /// Dates without a time of day. ToDateRange is the latest day the second pick may take, and is
    /// set by the first pick.
    /// </summary>
    public DateTime FromDate, ToDate, ToDateRange;
    public List<Calendar> CalendarDataList = [];
    /// <summary>Today's date; the local calendar day unless a test sets it.</summary>
    public Func<DateTime> Today = () => DateTime.Today;

    public static CalendarHandler Create(Node parent)
    {
        var root = parent.AddChild(new Node("CalendarHandler")).Stretch();
        // Kept inactive while it is put together, because Subscribe binds the buttons that are
        // assigned further down.
        root.SetActive(false);
        var scrim = Ui.Scrim(root, "BtnCloseOnBackground");
        var c = root.AddComponent<CalendarHandler>();
        c.BtnCloseOnBackground = scrim.Node.AddComponent<Button>();
        c.BtnCloseOnBackground.TargetGraphic = null;
        var panel = Ui.DialogPanel(root).Node.Sized(1300, 2000);
        c.MainPanel = panel;
        Ui.Text(panel, "TxtTitle", "Choose dates", 66, Theme.Gold, bold: true).Node.Anchor(0.5f, 0).At(0, 60).Sized(1000, 100);
        c.TxtRange = Ui.Text(panel, "TxtRange", "", 42, Theme.Text);
        c.TxtRange.Node.Anchor(0.5f, 0).At(0, 160).Sized(1100, 70);
        var week = panel.AddChild(new Node("WeekDays")).Anchor(0.5f, 0).At(0, 240).Sized(CellWidth * 7, 60);
        var names = new[] { "Su", "Mo", "Tu", "We", "Th", "Fr", "Sa" };
        for (var i = 0; i < 7; i++)
            Ui.Text(week, "Day" + i, names[i], 36, Theme.TextDim, bold: true).Node.Anchor(0, 0.5f).At(CellWidth * i, 0).Sized(CellWidth, 60);
        var view = panel.AddChild(new Node("Scroll")).Stretch(80, 310, 80, 240);
        view.ClipChildren = true;
        c.scrollRect = view.AddComponent<ScrollView>();
        c.scrollRect.Horizontal = false;
        c.MonthItemParent = c.scrollRect.Content;
        c.BtnCancel = Ui.Button(panel, "BtnCancel", "Cancel", Theme.Cancel, 420, 130);
        c.BtnCancel.Node.Anchor(0.5f, 1).At(-240, -100);
        c.BtnConfim = Ui.Button(panel, "BtnConfim", "Confirm", Theme.Accept, 420, 130);
        c.BtnConfim.Node.Anchor(0.5f, 1).At(240, -100);
        return c;
    }

    // ---------- month data ----------

    public static MonthProperties GetMonthInfo(int year, int month) => new()
    {
        month = month,
        days = DateTime.DaysInMonth(year, month),
        monthWeekDayIndex = (int)new DateTime(year, month, 1).DayOfWeek + 1,
    };

    /// <summary>Every month of the year, up to the current month in the current year.</summary>
    public static List<MonthProperties> GetMonthList(int year, DateTime today)
    {
        // Months after the current one are left out only in today's year: for a day in March the
        // list holds 1 to 3, for another year 1 to 12.
        var last = year == today.Year ? today.Month : 12;
        return Enumerable.Range(1, last).Select(m => GetMonthInfo(year, m)).ToList();
    }

    /// <summary>The months from <paramref name="noOfMonths"/> before today's to today's, oldest first, grouped by year.</summary>
    public static List<Calendar> GetCalendarData(DateTime today, int noOfMonths)
    {
        // With today in February 2025 and 5 months back, this gives 2024 with months 9 to 12 and
        // then 2025 with months 1 and 2.
        var list = new List<Calendar>();
        for (var offset = -noOfMonths; offset <= 0; offset++)
        {
            var first = new DateTime(today.Year, today.Month, 1).AddMonths(offset);
            // The months come in order, so a new year can only follow the last group and no search
            // is needed.
            if (list.Count == 0 || list[^1].year != first.Year) list.Add(new Calendar { year = first.Year });
            list[^1].monthList.Add(GetMonthInfo(first.Year, first.Month));
        }
        return list;
    }

    public List<Calendar> CreateCalenderData() => CalendarDataList = GetCalendarData(Today().Date, NoOfMonths);

    // ---------- showing ----------

    public void ShowCalendar(Action<DateTime, DateTime>? onConfirm, Action? onCancel)
    {
        OnConfirm = onConfirm;
        OnCancel = onCancel;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, null);
        // The days fix whether they are today or in the future when they are made, so the months
        // are rebuilt at each showing rather than reused after midnight.
        foreach (var m in monthList) m.Node.Destroy();
        monthList.Clear();
        CreateCalenderData();
        float y = 0;
        foreach (var cal in CalendarDataList)
            foreach (var props in cal.monthList)
            {
                var month = Month.Create(this, MonthItemParent, cal.year, props, y);
                monthList.Add(month);
                // Months differ in height by their number of rows, so each starts below the real
                // height of the one before: five rows take 150 + 5 × 120 = 750, and the next month
                // starts 780 further down.
                y += month.Node.Height + 30;
            }
        // The content must have its full height before the offset below is set, since the scroll
        // range depends on it.
        MonthItemParent.SetHeight(y);
        // Confirming without a pick therefore returns today as both ends, though no cell is
        // marked.
        FromDate = ToDate = Today().Date;
        IsSelectedFromDate = false;
        ShowRange();
        // The current month is the last one: the list opens at its end.
        scrollRect.Offset = new System.Numerics.Vector2(0, scrollRect.ScrollRange.Y);
    }

    public void HideCalender() => Node.SetActive(false);

    protected override void Subscribe()
    {
        this.Bind(BtnConfim, OnConfirmClick);
        this.Bind(BtnCancel, OnCancelClick);
        this.Bind(BtnCloseOnBackground, OnCancelClick);
        this.CloseOnBackKey(OnCancelClick);
    }

    /// <summary>
    /// Confirming after only the first pick gives a range of one day, because that pick sets both
    /// ends.
    /// </summary>
    private void OnConfirmClick() { this.PlayClick(); OnConfirm?.Invoke(FromDate, ToDate); }
    private void OnCancelClick() { this.PlayClick(); OnCancel?.Invoke(); }

    // ---------- selection ----------

    public void OnClickDay(Day day, DateTime date)
    {
        this.PlayClick();
        // A click starts a new range when none is half made, or when it falls before the first
        // day. After a first pick of the 10th, the 8th becomes the new first day, while the 12th
        // ends the range.
        IsValidSelection(day, date, !IsSelectedFromDate || date < FromDate);
    }

    /// <summary>Applies a pick; false when a second pick lies beyond the allowed range (the first pick stays).</summary>
    public bool IsValidSelection(Day? day, DateTime date, bool IsFromDate)
    {
        date = date.Date;
        // Checked against the present date and not the cell's stored state, so calls that don't
        // come from a cell are held to it too.
        if (date > Today().Date) return false;
        if (IsFromDate)
        {
            // The old marks go first, or the previous range would stay coloured beside the new
            // first day.
            DiselectDateRange();
            // Both ends are set, so the range is complete even before a second pick.
            FromDate = ToDate = date;
            ToDateRange = date.AddDays(SelectionRangeDay);
            (day ?? FindDay(date))?.SetSelected(true);
            IsSelectedFromDate = true;
            ShowRange();
            return true;
        }
        // The half-made range is left as it was, so the next click can try again. From a first
        // pick on 10 March the limit is 16 March, and the 17th is refused with a toast.
        if (date > ToDateRange)
        {
            GetService<ApplicationManager>()?.ShowToast(RangeTooLong);
            return false;
        }
        // The date is not before FromDate here, because OnClickDay sends earlier days down the
        // other branch; a direct caller must see to that itself. Picking the same day twice gives
        // a range of one day.
        ToDate = date;
        IsSelectedFromDate = false;
        SelectDateRange(FromDate, ToDate);
        ShowRange();
        return true;
    }

    /// <summary>
    /// Both ends are included. It only adds marks and clears none, so it relies on the first pick
    /// having removed the old ones.
    /// </summary>
    public void SelectDateRange(DateTime from, DateTime to)
    {
        foreach (var d in AllDays())
            if (d._day >= from && d._day <= to) d.SetSelected(true);
    }

    public void DiselectDateRange()
    {
        foreach (var d in AllDays())
            if (d.IsSelected) d.SetSelected(false);
    }

    /// <summary>
    /// Evaluated anew at each use, from the oldest day to the newest, so it follows a rebuilt month
    /// list.
    /// </summary>
    public IEnumerable<Day> AllDays() => monthList.SelectMany(m => m.dayItemList);

    /// <summary>
    /// Null when the date lies outside the listed months; the range is then still set, only without
    /// a mark.
    /// </summary>
    public Day? FindDay(DateTime date) => AllDays().FirstOrDefault(d => d._day == date.Date);

    private void ShowRange()
    {
        // The invariant culture keeps the slashes, which other cultures would replace with their
        // own date separator.
        static string D(DateTime d) => d.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        TxtRange.Text = IsSelectedFromDate ? $"From {D(FromDate)}: pick the last day" : FromDate == ToDate ? D(FromDate) : $"{D(FromDate)} to {D(ToDate)}";
    }
}

/// <summary>One month of the calendar: its title and a Sunday-first grid of days.</summary>
public sealed class Month : Component
{
    public Label TxtMonthYear = null!;
    public Node DayItemParent = null!;
    public YearMonth _Month;
    public readonly List<Day> dayItemList = [];

    public static Month Create(CalendarHandler owner, Node parent, int year, MonthProperties props, float y)
    {
        // Counts the blank cells before the 1st as well. A month of 31 days that starts on a
        // Saturday (7) needs 6 + 31 = 37 cells.
        var cells = props.monthWeekDayIndex - 1 + props.days;
        // Division rounded up: 37 cells give 43 / 7 = 6 rows, and 28 cells give 34 / 7 = 4.
        var rows = (cells + 6) / 7;
        var node = parent.AddChild(new Node($"Month{year}-{props.month:00}")).Anchor(0.5f, 0).At(0, y)
            .Sized(CalendarHandler.CellWidth * 7, CalendarHandler.MonthTitleHeight + rows * CalendarHandler.CellHeight);
        node.Pivot = new System.Numerics.Vector2(0.5f, 0);
        var m = node.AddComponent<Month>();
        m._Month = new YearMonth(year, props.month);
        m.TxtMonthYear = Ui.Text(node, "TxtMonthYear", $"{props.month:00}/{year}", 50, Theme.Gold, bold: true);
        m.TxtMonthYear.Node.Anchor(0.5f, 0).At(0, 40).Sized(800, 90);
        m.DayItemParent = node.AddChild(new Node("Days")).Anchor(0.5f, 0).At(0, CalendarHandler.MonthTitleHeight)
            .Sized(CalendarHandler.CellWidth * 7, rows * CalendarHandler.CellHeight);
        var today = owner.Today().Date;
        for (var d = 1; d <= props.days; d++)
        {
            // Zero-based place in the grid, read as column (remainder by 7) and row (quotient). If
            // the 1st is a Wednesday (4), it gets cell 3, column 3 of row 0, and the 5th gets cell
            // 7, column 0 of row 1.
            var cell = props.monthWeekDayIndex - 1 + d - 1;
            var day = Day.Create(owner, m.DayItemParent, new DateTime(year, props.month, d), today, cell % 7, cell / 7);
            m.dayItemList.Add(day);
        }
        return m;
    }
}

/// <summary>One day cell: its number, a selection mark, and a click when it is not in the future.</summary>
public sealed class Day : Component
{
    public Label TxtDay = null!;
    public Node SelectedItem = null!;
    public DateTime _day;
    public bool IsToday;
    public bool IsFuture;
    public bool IsSelected { get; private set; }
    private Button _button = null!;
    private CalendarHandler _owner = null!;

    public static Day Create(CalendarHandler owner, Node parent, DateTime date, DateTime today, int column, int row)
    {
        // Inset by 5 on each side of its 160 by 120 slot, which leaves a gap of 10 between
        // neighbouring days.
        var node = parent.AddChild(new Node("Day" + date.Day)).Anchor(0, 0)
            .At(CalendarHandler.CellWidth * column + 5, CalendarHandler.CellHeight * row + 5)
            .Sized(CalendarHandler.CellWidth - 10, CalendarHandler.CellHeight - 10);
        // Wired up before it wakes: its handlers need the parts below.
        node.SetActive(false);
        // A barely visible plate over the whole cell, which also serves as the button's target
        // graphic.
        var hit = node.AddComponent<Image>();
        hit.SpriteName = Theme.SpriteButton;
        hit.Type = ImageType.Sliced;
        hit.Color = new Color(1, 1, 1, 0.06f);
        var c = node.AddComponent<Day>();
        c._owner = owner;
        c._day = date;
        c.IsToday = date == today;
        c.IsFuture = date > today;
        var mark = Ui.Icon(node, "SelectedItem", Theme.SpriteCircle, 104, new Color(0.18f, 0.8f, 0.36f, 0.35f));
        c.SelectedItem = mark.Node;
        mark.Node.SetActive(false);
        c.TxtDay = Ui.Text(node, "TxtDay", date.Day.ToString(CultureInfo.InvariantCulture), 46, Theme.Text, bold: true);
        c.TxtDay.Node.Stretch();
        c._button = node.AddComponent<Button>();
        c._button.TargetGraphic = hit;
        c._button.Interactable = !c.IsFuture;
        if (!c.IsFuture) node.AddComponent(new PointerFeedback { ShrinkOnPress = false });
        // Comes after the number label and the today and future flags are set, since the colour is
        // worked out from them.
        c.Paint();
        node.SetActive(true);
        return c;
    }

    protected override void Subscribe() => this.Bind(_button, Clicked);

    /// <summary>
    /// Future days are stopped here as well as by the disabled button.
    /// </summary>
    private void Clicked() { if (!IsFuture) _owner.OnClickDay(this, _day); }

    /// <summary>
    /// Changes only the look of this cell; the chosen range lives in the handler, which must be
    /// updated with it.
    /// </summary>
    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        SelectedItem.SetActive(selected);
        Paint();
    }

    /// <summary>
    /// The order decides: a selected today shows the selected colour and not the one for today.
    /// </summary>
    public Color NumberColor => IsSelected ? CalendarHandler.SelectedColor : IsFuture ? CalendarHandler.FutureColor : IsToday ? CalendarHandler.TodayColor : Color.White;

    private void Paint() => TxtDay.Color = NumberColor;
}
