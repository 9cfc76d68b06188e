/*
 * Checks the wallet screens' rules without a server. The first tests call WalletFigures directly,
 * which counts in whole paise while the settings are in rupees. The calendar tests click days in a
 * CalendarRig whose today is fixed, and the history filter is tried on a hand-made list. The
 * picture tests use a CacheRig with a temporary folder and HTTP answers that are held until
 * released, so the order of start, release and frames decides what each test sees. The picker
 * tests work on real temporary files, which are deleted even when a check fails.
 */
using System.Net;
using Kestrix.Account;
using Kestrix.App;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Kestrix.Engine.Resources;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Tests.App;

namespace Kestrix.Tests.Account;

/// <summary>The withdrawal arithmetic and amount checks, the date-range rules, the picture cache and the picture picker's checks.</summary>
public class WalletTests
{
    /// <summary>
    /// All figures are in rupees. Bank payouts cost 2 percent, UPI payouts a fixed 10 rupees, and
    /// TDS is 30 percent of what exceeds 10,000.
    /// </summary>
    private static UserCoinBalanceResModel Balance(double win = 20_000, double min = 100, double max = 20_000) => new()
    {
        WinCoin = win, MinWithdraw = min, MaxWithdraw = max, WithdrawChargeBank = 2, IsBankFixed = false, WithdrawChargeUpi = 10, IsUpiFixed = true,
        TdsFreeAmt = 10_000, TdsPercent = 30,
    };

    /// <summary>
    /// Both limits are inclusive, so 100 and 20000 pass. The default winnings equal the maximum, so
    /// 20000.01 breaks both limits and the balance message wins. Exponents, signs, group separators
    /// and a third decimal are refused as input and not rounded.
    /// </summary>
    [Theory]
    [InlineData("", AmountVerdict.Empty, "Min. withdrawal amount is 100")]
    [InlineData("   ", AmountVerdict.Empty, "Min. withdrawal amount is 100")]
    [InlineData("100", AmountVerdict.Valid, "")]
    [InlineData("20000", AmountVerdict.Valid, "")]
    [InlineData("99.99", AmountVerdict.BelowMin, "Min. withdrawal amount is 100")]
    [InlineData("0", AmountVerdict.BelowMin, "Min. withdrawal amount is 100")]
    [InlineData("20000.01", AmountVerdict.OverBalance, "Insufficient Balance!")]
    [InlineData("150.5", AmountVerdict.Valid, "")]
    [InlineData("150.555", AmountVerdict.NotANumber, "Please enter a valid amount.")]
    [InlineData("1e3", AmountVerdict.NotANumber, "Please enter a valid amount.")]
    [InlineData("-150", AmountVerdict.NotANumber, "Please enter a valid amount.")]
    [InlineData("12abc", AmountVerdict.NotANumber, "Please enter a valid amount.")]
    [InlineData("1,000", AmountVerdict.NotANumber, "Please enter a valid amount.")]
    public void Amounts_are_checked_in_paise_against_balance_and_limits(string typed, AmountVerdict verdict, string message)
    {
        var check = WalletFigures.Check(typed, Balance());
        Assert.Equal((verdict, message), (check.Verdict, check.Message));
    }

    [Fact]
    public void An_amount_inside_the_limits_but_above_the_winnings_is_refused_and_the_maximum_is_told_apart()
    {
        // 5000 lies within the limits of 100 and 20000, but the winnings are one paisa short of
        // it.
        Assert.Equal(AmountVerdict.OverBalance, WalletFigures.Check("5000", Balance(win: 4_999.99)).Verdict);
        // The winnings of 50,000 cover this amount, so only the maximum of 10,000 can refuse it.
        var above = WalletFigures.Check("10000.01", Balance(win: 50_000, max: 10_000));
        Assert.Equal((AmountVerdict.AboveMax, "Max. withdrawal amount is 10000"), (above.Verdict, above.Message));
        // A balance of 0.1 + 0.2 rupees is 30 paise, not a float's 0.30000000000000004.
        Assert.Equal(AmountVerdict.Valid, WalletFigures.Check("0.3", Balance(win: 0.1 + 0.2, min: 0.3)).Verdict);
    }

    /// <summary>The server's own arithmetic on the same cases (checked against it in the loopback tests).</summary>
    [Theory]
    [InlineData(2_000_000, 2, false, 10_000, 30, 40_000, 288_000, 1_672_000, "Rs. 16.72K", "Rs. 2880", "Rs. 20K")]
    [InlineData(1_000_000, 10, true, 10_000, 30, 1_000, 0, 999_000, "Rs. 9990", "Rs. 0", "Rs. 10K")]
    [InlineData(1_500_000, 10, true, 10_000, 30, 1_000, 149_700, 1_349_300, "Rs. 13.49K", "Rs. 1497", "Rs. 15K")]
    [InlineData(10_001, 2.5, false, 10_000, 30, 250, 0, 9_751, "Rs. 97.51", "Rs. 0", "Rs. 100.01")]
    [InlineData(1_234_567, 1.75, false, 5_000, 31.2, 21_605, 222_444, 990_518, "Rs. 9905.18", "Rs. 2224.44", "Rs. 12.35K")]
    public void Fee_and_TDS_are_exact_to_the_paisa(long amount, double charge, bool isFixed, double free, double percent,
        long fee, long tds, long net, string netText, string tdsText, string totalText)
    {
        // Amounts are in paise, the free sum in rupees. First row: 2 percent of 2,000,000 is a fee
        // of 40,000, which leaves 1,960,000; less the free 1,000,000, 30 percent of 960,000 is a
        // TDS of 288,000, and 1,672,000 remains. In the last row the fee of 21,604.92 is rounded
        // to 21,605 before the TDS is taken. The casts are needed because attribute arguments
        // can't be decimals.
        var f = WalletFigures.Compute(amount, (decimal)charge, isFixed, (decimal)free, (decimal)percent);
        Assert.Equal((fee, tds, net), (f.Fee, f.Tds, f.Net));
        // Texts are shortened from ten thousand rupees on: 9990 is written out, 10,000 becomes 10K
        // and 12,345.67 is rounded to 12.35K.
        Assert.Equal((netText, tdsText, totalText), (WalletFigures.AmountText(f.Net), WalletFigures.AmountText(f.Tds), WalletFigures.AmountText(f.Amount)));
    }

    [Fact]
    public void The_fee_follows_the_payout_type_and_its_caption_says_fixed_or_percent()
    {
        var info = Balance();
        // For the same 20,000 rupees the bank takes 2 percent, 400 rupees, and UPI its fixed 10
        // rupees, 1,000 paise. PAYTM has no charge in these settings and costs nothing.
        Assert.Equal(40_000, WalletFigures.Compute(2_000_000, WD_TYPE.BANK, info).Fee);
        Assert.Equal(1_000, WalletFigures.Compute(2_000_000, WD_TYPE.UPI, info).Fee);
        Assert.Equal(0, WalletFigures.Compute(2_000_000, WD_TYPE.PAYTM, info).Fee);
        Assert.Equal("Withdrawal Fee (10)", WalletFigures.FeeCaption(10, true));
        Assert.Equal("Withdrawal Fee (2.5%)", WalletFigures.FeeCaption(WalletFigures.Setting(2.5f), false));
        // A float setting such as 1.1 is read with its 7 digits, not as 1.10000002384.
        Assert.Equal(1.1m, WalletFigures.Setting(1.1f));
    }

    // ---------- date range ----------

    [Fact]
    public void The_months_shown_run_back_across_a_year_boundary_oldest_first_with_their_first_weekdays()
    {
        // The count of 5 means five months before the current one, so with March 2027 itself six
        // months come back, starting in October 2026.
        var data = CalendarHandler.GetCalendarData(new DateTime(2027, 3, 9), 5);
        Assert.Equal([2026, 2027], data.Select(c => c.year));
        Assert.Equal([10, 11, 12], data[0].monthList.Select(m => m.month));
        Assert.Equal([1, 2, 3], data[1].monthList.Select(m => m.month));
        // 1 October 2026 is a Thursday (5 in a Sunday-first week); February 2027 has 28 days.
        Assert.Equal(5, data[0].monthList[0].monthWeekDayIndex);
        Assert.Equal(28, data[1].monthList[1].days);
        Assert.Equal(29, CalendarHandler.GetMonthInfo(2028, 2).days);
        // In the year of the given date the list stops at that date's month; an earlier year has
        // all twelve.
        Assert.Equal([1, 2, 3], CalendarHandler.GetMonthList(2027, new DateTime(2027, 3, 9)).Select(m => m.month));
        Assert.Equal(12, CalendarHandler.GetMonthList(2026, new DateTime(2027, 3, 9)).Count);
    }

    private sealed class CalendarRig : IDisposable
    {
        public CalendarRig(DateTime today)
        {
            App = new AppFixture();
            Calendar = CalendarHandler.Create(App.Driver.AddCanvas());
            // Today has to be replaced before ShowCalendar, which builds the days and their
            // colours around it.
            Calendar.Today = () => today;
            Calendar.ShowCalendar((f, t) => Confirmed = (f, t), () => Cancelled = true);
            App.Driver.Frame();
        }

        public AppFixture App { get; }
        public CalendarHandler Calendar { get; }
        public (DateTime, DateTime)? Confirmed;
        public bool Cancelled;

        /// <summary>
        /// The date must lie within the months shown; otherwise there is no day to return and the
        /// test fails on use.
        /// </summary>
        public Day Day(int year, int month, int day) => Calendar.FindDay(new DateTime(year, month, day))!;

        public void Click(Day day)
        {
            App.Driver.Click(day.Node);
            App.Driver.Frame();
        }

        /// <summary>
        /// Gives only the day of the month, in calendar order, so a range over the new year reads
        /// 29, 30, 31, 1, 2.
        /// </summary>
        public List<int> SelectedDays() => Calendar.AllDays().Where(d => d.IsSelected).Select(d => d._day.Day).ToList();

        /// <summary>
        /// The newest toast, or null when there has been none.
        /// </summary>
        public string? Toast => App.Runtime.GetService<ApplicationManager>()?.ToastObjectList.Select(t => t.Text.Text).LastOrDefault();

        public void Dispose() => App.Dispose();
    }

    [Fact]
    public void Confirming_without_a_click_gives_today_twice_and_future_days_cannot_be_picked()
    {
        using var rig = new CalendarRig(new DateTime(2026, 12, 24));
        var future = rig.Day(2026, 12, 25);
        Assert.Equal((CalendarHandler.FutureColor, false), (future.TxtDay.Color, future.IsSelected));
        Assert.Equal(CalendarHandler.TodayColor, rig.Day(2026, 12, 24).TxtDay.Color);
        // The click on a future day must leave the selection empty, so the confirmation that
        // follows has no pick and falls back to today for both ends.
        rig.Click(future);
        Assert.Empty(rig.SelectedDays());
        rig.App.Driver.Click(rig.Calendar.BtnConfim.Node);
        Assert.Equal((new DateTime(2026, 12, 24), new DateTime(2026, 12, 24)), rig.Confirmed);
        rig.App.Driver.Click(rig.Calendar.BtnCancel.Node);
        Assert.True(rig.Cancelled);
    }

    /// <summary>
    /// Both ends count: 10 to 16 is seven days and is accepted, 10 to 17 is eight and is refused.
    /// </summary>
    [Theory]
    [InlineData(10, 16, true)]
    [InlineData(10, 17, false)]
    public void A_range_is_at_most_seven_days(int first, int second, bool accepted)
    {
        using var rig = new CalendarRig(new DateTime(2026, 12, 24));
        rig.Click(rig.Day(2026, 12, first));
        rig.Click(rig.Day(2026, 12, second));
        if (accepted)
        {
            Assert.Equal(Enumerable.Range(first, second - first + 1), rig.SelectedDays());
            // False means that no first pick is waiting for its end date: the range is complete.
            Assert.False(rig.Calendar.IsSelectedFromDate);
        }
        else
        {
            Assert.Equal(CalendarHandler.RangeTooLong, rig.Toast);
            // A refused end date keeps the first pick waiting, so another end can be clicked
            // without starting over.
            Assert.Equal([first], rig.SelectedDays());
            Assert.True(rig.Calendar.IsSelectedFromDate);
        }
    }

    [Fact]
    public void An_earlier_pick_starts_a_new_range_and_a_range_may_cross_into_the_new_year()
    {
        using var rig = new CalendarRig(new DateTime(2027, 1, 20));
        rig.Click(rig.Day(2026, 12, 15));
        // The 12th lies before the waiting 15th, so it replaces it as the start; the two are not
        // swapped into a range.
        rig.Click(rig.Day(2026, 12, 12));
        Assert.Equal([12], rig.SelectedDays());
        rig.Click(rig.Day(2026, 12, 14));
        Assert.Equal([12, 13, 14], rig.SelectedDays());
        // With no pick waiting, the next click starts a range afresh.
        rig.Click(rig.Day(2026, 12, 29));
        rig.Click(rig.Day(2027, 1, 2));
        Assert.Equal([29, 30, 31, 1, 2], rig.SelectedDays());
        // A day between the two picks is coloured like the picks themselves, also in the other
        // year.
        Assert.Equal(CalendarHandler.SelectedColor, rig.Day(2027, 1, 1).TxtDay.Color);
        rig.App.Driver.Click(rig.Calendar.BtnConfim.Node);
        Assert.Equal((new DateTime(2026, 12, 29), new DateTime(2027, 1, 2)), rig.Confirmed);
    }

    [Fact]
    public void The_history_filter_keeps_requests_of_the_chosen_days_and_the_TDS_list_keeps_paid_ones()
    {
        using var app = new AppFixture();
        var history = WithdrawlHistoryDialogController.Create(app.Driver.AddCanvas(), null);
        // The entries cover the edges: the last second of a day, midnight, a date after the filter
        // used below, an empty TDS text, and a date that can't be read with no TDS at all.
        history.withdrawHistoryList =
        [
            new() { Id = 1, Action = "Pending", ReqstdOn = "2026-12-18 23:59:59", Tds = "Rs. 0" },
            new() { Id = 2, Action = "Approved", ReqstdOn = "2026-12-20 00:00:00", Tds = "Rs. 12" },
            new() { Id = 3, Action = "Approved", ReqstdOn = "2026-12-27 10:00:00", Tds = "" },
            new() { Id = 4, Action = "Rejected", ReqstdOn = "not a date" },
        ];
        // Without a filter the entry with the unreadable date is listed as well.
        Assert.Equal([1, 2, 3, 4], history.Visible().Select(w => w.Id));
        // The bounds are whole days, so 23:59:59 on the 18th is inside. Entry 3 lies after the
        // 24th, and entry 4 drops out because it has no usable date.
        history.Filter = (new DateTime(2026, 12, 18), new DateTime(2026, 12, 24));
        Assert.Equal([1, 2], history.Visible().Select(w => w.Id));
        history.Filter = null;
        history.TdsOnly = true;
        // The status and the TDS text both count: entry 1 is pending with Rs. 0, and entry 3 is
        // approved but has no TDS text, so only entry 2 stays.
        Assert.Equal([2], history.Visible().Select(w => w.Id));
    }

    // ---------- picture cache ----------

    /// <summary>Bytes starting with "IMG" decode to a 2 x 1 picture; anything else is no picture.</summary>
    private sealed class TinyCodec : IImageCodec
    {
        /// <summary>
        /// The eight bytes are the 2 x 1 pixels at four bytes each.
        /// </summary>
        public RawImage? Decode(byte[] data) => data.Length >= 3 && data[0] == 'I' && data[1] == 'M' && data[2] == 'G' ? new RawImage(2, 1, new byte[8]) : null;
        public byte[] EncodePng(RawImage image) => [1];
        public byte[] EncodeJpeg(RawImage image, int quality) => "JPEG"u8.ToArray();
    }

    private sealed class Textures : ITextureFactory
    {
        /// <summary>
        /// The sprite keeps the name it is given, which lets a test see which cache key a shown
        /// picture came from.
        /// </summary>
        public Sprite CreateSprite(string name, RawImage image) => new(name, 1, 0, 0, image.Width, image.Height);
        public void Release(Sprite sprite) { }
    }

    /// <summary>Answers every GET once released, counting requests per address.</summary>
    private sealed class HeldHttp : HttpMessageHandler
    {
        /// <summary>
        /// Until this is set each request waits, so several loads can overlap. Once set it stays
        /// set, and later requests are answered at once. The asynchronous option keeps the waiting
        /// handlers from running on the thread that releases them.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Requests = new();
        public Func<string, HttpResponseMessage> Answer = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("IMG-data"u8.ToArray()) };

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.AbsoluteUri;
            // Counted before the wait, so requests still being held show up too. Requests may
            // arrive on several threads, hence the concurrent dictionary.
            Requests.AddOrUpdate(url, 1, (_, n) => n + 1);
            await Release.Task.WaitAsync(cancellationToken);
            return Answer(url);
        }
    }

    private sealed class CacheRig : IDisposable
    {
        public CacheRig()
        {
            App = new AppFixture();
            // The codec and the texture factory are registered before any picture loads, so the
            // cache works without a real decoder or graphics device.
            App.Runtime.AddService<IImageCodec>(new TinyCodec());
            App.Runtime.AddService<ITextureFactory>(new Textures());
            Folder = Directory.CreateTempSubdirectory("kestrix-pictures-").FullName;
            Cache = new ImageCache(Folder, new HttpClient(Http), App.Runtime);
            Canvas = App.Driver.AddCanvas();
        }

        public AppFixture App { get; }
        public HeldHttp Http { get; } = new();
        public string Folder { get; }
        public ImageCache Cache { get; }
        public Node Canvas { get; }

        public Image NewImage(string name) => Canvas.AddChild(new Node(name)).AddComponent<Image>();

        /// <summary>
        /// Downloads finish in the background, but their results are taken up in frames, so both
        /// are given a turn until the condition holds or ten seconds pass. The closing check turns
        /// a timeout into a clear failure.
        /// </summary>
        public async Task Until(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done() && DateTime.UtcNow < deadline)
            {
                App.Driver.Frame();
                await Task.Delay(2);
            }
            Assert.True(done(), "the pictures never finished");
        }

        public void Dispose()
        {
            App.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public async Task Many_requests_of_one_address_share_one_download_and_a_cached_address_is_shown_without_a_request()
    {
        using var rig = new CacheRig();
        const string url = "https://cdn.test/banner.png";
        var images = Enumerable.Range(0, 3).Select(i => rig.NewImage("Banner" + i)).ToList();
        // A fade time of 0 leaves no animation to wait for before a load counts as finished.
        var loaders = images.Select(img => ImageDownloader.get(rig.Cache).load(url).into(img).setFadeTime(0)).ToList();
        foreach (var l in loaders) l.start();
        // The answer is still held back, so all three loads are under way here and share a single
        // entry.
        Assert.Single(rig.Cache.underProcessImageDownloaderes);
        rig.Http.Release.SetResult();
        await rig.Until(() => loaders.All(l => l.finished));
        Assert.Equal(1, rig.Http.Requests[url]);
        Assert.All(images, img => Assert.Equal(ImageCache.Key(url), img.Sprite?.Name));
        Assert.All(loaders, l => Assert.True(l.success));
        Assert.Empty(rig.Cache.underProcessImageDownloaderes);
        // The file is named by the address's MD5 in upper-case hexadecimal and holds the bytes unchanged.
        Assert.Equal("IMG-data", File.ReadAllText(Path.Combine(rig.Folder, ImageCache.Key(url))));
        Assert.Equal(32, ImageCache.Key(url).Length);
        Assert.Equal(ImageCache.Key(url).ToUpperInvariant(), ImageCache.Key(url));

        var again = ImageDownloader.get(rig.Cache).load(url).into(rig.NewImage("Later")).setFadeTime(0);
        again.start();
        // No frame runs between start and this check, so a cached picture is shown within start
        // itself.
        Assert.True(again.success);
        Assert.Equal(1, rig.Http.Requests[url]);
    }

    /// <summary>
    /// The first three addresses are refused for what they are: missing, relative, or not a web
    /// address. The fourth is answered with 200 but its body is no picture, and the fifth with 404.
    /// </summary>
    [Theory]
    [InlineData(null, ImageDownloader.UrlNotSet)]
    [InlineData("banner.png", ImageDownloader.UrlNotCorrect)]
    [InlineData("file:///etc/passwd", ImageDownloader.UrlNotCorrect)]
    [InlineData("https://cdn.test/broken.png", ImageDownloader.LoadingFailed)]
    [InlineData("https://cdn.test/missing.png", "404")]
    public async Task A_load_that_cannot_show_a_picture_says_why_and_keeps_what_the_target_showed(string? url, string error)
    {
        using var rig = new CacheRig();
        // Released in advance, so each request is answered without waiting.
        rig.Http.Release.SetResult();
        rig.Http.Answer = u => u.EndsWith("missing.png") ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>not a picture</html>") };
        var image = rig.NewImage("Banner");
        var before = new Sprite("before", 0, 0, 0, 1, 1);
        image.Sprite = before;
        string? told = null;
        var loader = ImageDownloader.get(rig.Cache).load(url).into(image).setFadeTime(0).withErrorAction(m => told = m);
        loader.start();
        await rig.Until(() => loader.finished);
        Assert.False(loader.success);
        // The text only has to contain the expected part, because the last row knows just the
        // status code and not the whole message.
        Assert.Contains(error, told);
        Assert.Same(before, image.Sprite);
        // A broken file is not kept to fail again.
        Assert.Empty(Directory.GetFiles(rig.Folder));
    }

    [Fact]
    public void A_load_without_a_target_says_so()
    {
        using var rig = new CacheRig();
        var loader = ImageDownloader.get(rig.Cache).load("https://cdn.test/a.png");
        // Without into there is nowhere to show the picture. The error is set within start, before
        // any frame, and the held HTTP answer plays no part in it.
        loader.start();
        Assert.Equal(ImageDownloader.TargetNotSet, loader.error);
    }

    // ---------- picture picker ----------

    [Theory]
    [InlineData(1200, 800, 600, 400)]
    [InlineData(1499, 300, 749, 150)]
    [InlineData(499, 300, 499, 300)]
    [InlineData(500, 20, 500, 20)]
    [InlineData(4000, 3, 500, 1)]
    public void A_picked_picture_is_shrunk_by_an_integer_factor(int w, int h, int ew, int eh)
    {
        // The expected sizes fit a factor of the width divided by 500, rounded down: 1499 gives 2,
        // so 1499 x 300 becomes 749 x 150. Widths below 1000 stay as they are. For 4000 x 3 the
        // factor is 8, and the height is kept at 1 where the division would give 0.
        Assert.Equal((ew, eh), AddImage.ShrunkSize(w, h));
        var shrunk = AddImage.Shrink(new RawImage(w, h, new byte[w * h * 4]));
        Assert.Equal((ew, eh, ew * eh * 4), (shrunk.Width, shrunk.Height, shrunk.Rgba.Length));
    }

    [Fact]
    public void Only_pictures_by_their_bytes_and_of_a_sane_size_are_taken()
    {
        var folder = Directory.CreateTempSubdirectory("kestrix-pick-").FullName;
        try
        {
            var codec = new TinyCodec();
            var text = Path.Combine(folder, "note.png");
            // TinyCodec would decode these bytes, and the name ends in .png, so the refusal can
            // only come from the check of the file's first bytes.
            File.WriteAllText(text, "IMG but not a PNG");
            Assert.Equal(AddImage.NotAPicture, AddImage.Read(text, codec).Refusal);
            var big = Path.Combine(folder, "big.jpg");
            // SetLength makes the file one byte too long without writing any content. It has no
            // picture signature either, so the answer TooLarge shows that the size is checked
            // first.
            using (var f = File.Create(big)) f.SetLength(AddImage.MaxFileBytes + 1);
            Assert.Equal(AddImage.TooLarge, AddImage.Read(big, codec).Refusal);
            // A missing file is reported as a refusal and not thrown as an exception.
            Assert.NotNull(AddImage.Read(Path.Combine(folder, "gone.png"), codec).Refusal);
            Assert.True(AddImage.IsPictureSignature([0xFF, 0xD8, 0xFF, 0xE0]));
            Assert.True(AddImage.IsPictureSignature([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0]));
            // A GIF is a picture too, but its signature is not among those taken.
            Assert.False(AddImage.IsPictureSignature("GIF89a"u8));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_built_in_file_list_shows_folders_then_pictures_and_leaves_hidden_and_other_files_out()
    {
        using var app = new AppFixture();
        var folder = Directory.CreateTempSubdirectory("kestrix-list-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Trips"));
            Directory.CreateDirectory(Path.Combine(folder, ".secret"));
            // The files hold just an x, so the list goes by name and not by content. The
            // upper-case extension counts as a picture, the text file and the dotted names don't.
            foreach (var name in new[] { "b.jpg", "a.PNG", "c.txt", ".hidden.png", "d.jpeg" }) File.WriteAllText(Path.Combine(folder, name), "x");
            var list = FileListDialog.Create(app.Driver.AddCanvas());
            // The start folder has to be replaced before Show, which fills the list from it.
            list.StartFolder = () => folder;
            string? picked = null;
            list.Show("Select Image", p => picked = p);
            Assert.Equal(["Trips", "a.PNG", "b.jpg", "d.jpeg"], list.Entries.Select(e => Path.GetFileName(e.Path)));
            // Clicking a folder opens it and picks nothing; the list stays up and Folder moves
            // into Trips.
            app.Driver.Click(list.Entries[0].Row.Node);
            Assert.Equal(Path.Combine(folder, "Trips"), list.Folder);
            app.Driver.Click(list.BtnUp.Node);
            // Going up has filled the list again, so entry 2 is b.jpg once more, after Trips and
            // a.PNG. Picking a file hands over its full path and closes the list.
            app.Driver.Click(list.Entries[2].Row.Node);
            Assert.Equal(Path.Combine(folder, "b.jpg"), picked);
            Assert.False(list.Node.ActiveSelf);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_report_form_takes_only_a_picture_as_its_attachment_and_says_why_otherwise()
    {
        using var app = new AppFixture();
        var folder = Directory.CreateTempSubdirectory("kestrix-attach-").FullName;
        try
        {
            var help = HelpDialogController.Create(app.Driver.AddCanvas());
            var fake = Path.Combine(folder, "fake.png");
            File.WriteAllText(fake, "no picture");
            help.Attach(fake);
            // The .png name doesn't help: a refused file leaves the path empty and the reason
            // appears as a toast.
            Assert.Equal(("", AddImage.NotAPicture), (help.filePath, app.Runtime.GetService<ApplicationManager>()!.ToastObjectList.Last().Text.Text));
            var jpeg = Path.Combine(folder, "shot.jpg");
            // The file holds only a picture signature and two zero bytes, which is enough for the
            // attachment check.
            File.WriteAllBytes(jpeg, [0xFF, 0xD8, 0xFF, 0xE0, 0, 0]);
            help.Attach(jpeg);
            // The full path is kept for sending, while the button shows only the file name.
            Assert.Equal((jpeg, "shot.jpg"), (help.filePath, Ui.CaptionOf(help.BtnAttachFile)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
