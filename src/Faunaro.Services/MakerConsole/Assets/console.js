// The console page: one document, five views chosen by the address's #fragment, all data from /stats/* and
// /console/api/* on the same origin (the sign-in cookie goes along by itself).
"use strict";
// The function wrapper keeps these names out of the global scope; the page reaches the code
// through the handlers attached at the end.
(function () {
  // The order matters as well as the names: a live report arrives as a bare array of values, and
  // startLive() pairs value i with FIELDS[i]. Moving or inserting a name here without the same
  // change in the stream would put values under the wrong field.
  const FIELDS = ["ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris",
    "install", "level", "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi", "reklam_suresi",
    "uygulama_saniyesi", "unity_editor", "dil", "ip", "oturum", "olay", "sehir", "bolge", "screen_width",
    "screen_height", "reklam_firmalari", "uygulama_adi", "toplam_oynama_suresi", "ilk_versiyon"];
  const $ = (id) => document.getElementById(id);
  // Each name serves as the address fragment, as the end of a "page-" element id and as a nav
  // link's data-page, so the three must agree.
  const pages = ["overview", "events", "ads", "device", "live", "configuration"];
  // The chart now on screen, or null before the first drawing; drawHours() needs it to destroy the
  // old one and the resize handler to resize it.
  let chart = null;
  let rowCursors = [];

  // Empty filter boxes are left out of the query instead of being sent as empty values. The extra
  // pairs are set last, so they win over a filter of the same name; null, undefined and "" are
  // dropped, but 0 would be sent. showRows(null) relies on this: its "before" disappears and only
  // limit=25 goes out with the filters.
  function filterQuery(extra) {
    const q = new URLSearchParams();
    if ($("from").value) q.set("from", $("from").value);
    if ($("to").value) q.set("to", $("to").value);
    if ($("country").value.trim()) q.set("country", $("country").value.trim());
    if ($("version").value.trim()) q.set("version", $("version").value.trim());
    for (const [k, v] of Object.entries(extra || {})) if (v !== null && v !== undefined && v !== "") q.set(k, v);
    return q;
  }

  async function getJson(path, query) {
    const response = await fetch(path + (query ? "?" + query : ""), { credentials: "same-origin" });
    // Assigning location.href does not stop the running script, so the throw is what ends the
    // caller. show() knows the message "signed out" and raises no alert for it; changing the text
    // here means changing it there.
    if (response.status === 401) { location.href = "/console"; throw new Error("signed out"); }
    if (!response.ok) throw new Error(await response.text());
    return response.json();
  }

  // Text that came from a phone goes into the page through this: as text (never markup), isolated for its
  // direction, so a right-to-left override or a run of Arabic stays inside its own box and cannot turn the text
  // around it.
  // A direction override or embedding inside a value (U+202A-202E, U+2066-2069) still turns the rest of that value
  // around, so each one is also shown, as a small label in front of it; the text itself stays as it was sent.
  const BIDI_CONTROLS = { "\u202A": "LRE", "\u202B": "RLE", "\u202C": "PDF", "\u202D": "LRO", "\u202E": "RLO",
    "\u2066": "LRI", "\u2067": "RLI", "\u2068": "FSI", "\u2069": "PDI" };
  // matchAll() throws without the g flag. The two ranges cover exactly the nine keys of
  // BIDI_CONTROLS, so the label look-up in phone() cannot come back undefined.
  const BIDI_CONTROL = /[\u202A-\u202E\u2066-\u2069]/g;

  // Takes a string only, since it calls matchAll() and slice(); other values must go through
  // String() first. Each label goes before its control character, which stays in the text that
  // follows: "ab", U+202E, "cd" becomes "ab", the label RLO, then U+202E with "cd".
  function phone(text) {
    const b = document.createElement("bdi");
    let from = 0;
    for (const m of text.matchAll(BIDI_CONTROL)) {
      const label = element("span", "ctl", BIDI_CONTROLS[m[0]]);
      label.title = "direction control U+" + m[0].charCodeAt(0).toString(16).toUpperCase();
      b.append(text.slice(from, m.index), label);
      // The next slice starts at the control itself, not after it, so the character is kept in the
      // text.
      from = m.index;
    }
    b.append(text.slice(from));
    return b;
  }

  // An event of more than LONG characters shows its start and a button for the whole of it.
  const LONG = 160;

  // A text of exactly 160 characters is still shown whole; from 161 on it is cut and gets the
  // button. The full text stays in the closure, so opening and closing needs no request.
  function longText(text) {
    if (text.length <= LONG) return phone(text);
    const span = element("span", "long", phone(text.slice(0, LONG) + "…"));
    const more = element("button", "more", "whole text (" + number(text.length) + " characters)");
    more.type = "button";
    more.onclick = () => {
      // On the first click data-whole is not set yet, which counts as closed, so that click opens
      // the text. The same button element is handed back to replaceChildren(), which keeps its
      // handler.
      const whole = span.dataset.whole !== "1";
      span.replaceChildren(phone(whole ? text : text.slice(0, LONG) + "…"), more);
      span.dataset.whole = whole ? "1" : "0";
      more.textContent = whole ? "less" : "whole text (" + number(text.length) + " characters)";
    };
    span.append(more);
    return span;
  }

  // Children may be nodes or strings; append() turns a string into a text node, so markup in it is
  // never interpreted. An empty class name leaves the attribute off.
  function element(tag, cls, ...children) {
    const e = document.createElement(tag);
    if (cls) e.className = cls;
    e.append(...children);
    return e;
  }

  function number(n) { return n.toLocaleString("en"); }

  function cell(tr, content, cls) {
    const td = element("td", cls);
    td.append(content);
    tr.appendChild(td);
    return td;
  }

  // The column count must include the toggle column where the table has one: the recent reports
  // pass 4 for three fields plus the button.
  function emptyRow(body, columns, text) {
    const tr = document.createElement("tr");
    cell(tr, text || "No reports in this period.", "hint").colSpan = columns;
    body.appendChild(tr);
  }

  // A report without an event is the one the app sends when a first launch has found its location.
  function eventLabel(olay) {
    return olay === "" ? element("span", "note", "(no event: first-launch report)") : phone(olay);
  }

  // "2026-05-04T06:10:00.0000000Z" -> "2026-05-04 06:10:00"
  function shortTime(iso) { return iso.slice(0, 10) + " " + iso.slice(11, 19); }

  function csvLink(kind, extra) { return "/stats/" + kind + "?" + filterQuery(Object.assign({ format: "csv" }, extra)); }

  // ---- report rows: a few fields in the row, every field in its details (opened with the row's ▸ button)
  const SUMMARY = {
    // The keys are the column names that callers pass to reportRows(). A new column needs an entry
    // here and a branch in the title expression there, which otherwise falls through to the
    // session value.
    time: (row) => element("span", "", shortTime(row.received_utc)),
    device: (row) => {
      if (!row.cihaz_kimligi) return element("span", "note", "(none)");
      const a = element("a", "", phone(row.cihaz_kimligi));
      a.onclick = () => openDevice(row.cihaz_kimligi);
      return a;
    },
    event: (row) => eventLabel(row.olay),
    session: (row) => phone(row.oturum),
  };

  // Adds two table rows per report, the visible one and its hidden details, and drainLive() counts
  // on that pair when it trims the table. The body may also be a document fragment, as it is for
  // the live view.
  function reportRows(body, row, columns) {
    const tr = element("tr", "report");
    const toggle = element("button", "toggle", "▸");
    toggle.type = "button";
    toggle.title = "Every field of this report";
    toggle.setAttribute("aria-expanded", "false");
    cell(tr, toggle);
    for (const c of columns) {
      const td = cell(tr, SUMMARY[c](row), c === "session" ? "num" : "");
      td.title = c === "time" ? row.received_utc : c === "device" ? row.cihaz_kimligi : c === "event" ? row.olay : row.oturum;
    }
    const details = element("tr", "details");
    details.hidden = true;
    const td = cell(details, "");
    td.colSpan = columns.length + 1;
    toggle.onclick = () => {
      // The field list is built on the first opening only, because the live table can hold
      // thousands of reports and filling every hidden row would be costly. Later clicks find the
      // list and just flip its visibility.
      if (!td.querySelector("dl")) {
        const dl = element("dl", "fields");
        // Rows from the live stream are assembled without an id, so the name is left out for them;
        // otherwise the list would show "undefined".
        const names = row.id === undefined ? ["received_utc", ...FIELDS] : ["id", "received_utc", ...FIELDS];
        for (const name of names) dl.append(element("dt", "", name), element("dd", "", phone(String(row[name]))));
        td.appendChild(dl);
      }
      details.hidden = !details.hidden;
      toggle.textContent = details.hidden ? "▸" : "▾";
      toggle.setAttribute("aria-expanded", String(!details.hidden));
    };
    body.append(tr, details);
    return [tr, details];
  }

  // ---- overview
  async function showOverview() {
    const o = await getJson("/stats/overview", filterQuery());
    $("n-reports").textContent = number(o.reports);
    $("n-launches").textContent = number(o.launches);
    $("n-first").textContent = number(o.firstLaunches);
    $("n-devices").textContent = number(o.devices);
    $("n-countries").textContent = number(o.countries);
    const body = $("countries-table").querySelector("tbody");
    body.replaceChildren();
    for (const c of o.countryCounts) {
      const tr = document.createElement("tr");
      cell(tr, c.ulke === "" ? element("span", "note", "(not known)") : phone(c.ulke));
      cell(tr, number(c.count), "num");
      body.appendChild(tr);
    }
    if (o.countryCounts.length === 0) emptyRow(body, 2);
    drawHours(o.hours);
  }

  // Times in the chart code are Unix seconds, not the milliseconds that Date takes; utc() and
  // tzDate multiply by 1000 for that reason.
  const HOUR = 3600, DAY = 86400;
  const HOUR_STEPS = [1, 2, 3, 4, 6, 8, 12, 24, 48, 72, 168].map(h => h * HOUR);
  // Whole numbers only on the count axis: 1, 2, 5, 10, 20, 50, …
  const COUNT_STEPS = Array.from({ length: 30 }, (_, i) => [1, 2, 5][i % 3] * 10 ** Math.floor(i / 3));
  const DAY_STEPS = [1, 2, 3, 7, 14, 28, 56, 91, 182, 364].map(d => d * DAY);
  // Over more than this many days the chart shows days.
  const HOURLY_DAYS = 14;

  // One bar per hour (per UTC day over long periods) that had reports; an hour or day without reports has no bar
  // and no point of its own, so nothing is drawn that the server did not count.
  function buckets(hours) {
    // Takes pairs of start time and count in ascending order, since the first and last pair give
    // the span. An empty list has to leave here, as hours[0][0] would throw.
    if (hours.length === 0) return { step: HOUR, xs: [], ys: [] };
    const first = hours[0][0], last = hours[hours.length - 1][0];
    // The comparison is strict: a span of exactly 14 days still gets hourly bars, and one hour
    // more switches to days.
    const step = (last - first) / DAY > HOURLY_DAYS ? DAY : HOUR;
    const sums = new Map();
    // Rounds each time down to its bucket and adds up what falls together. With a daily step,
    // 93600 (02:00 on the second day) gives 93600 - 7200 = 86400, that day's midnight in UTC.
    for (const [t, n] of hours) { const b = t - (t % step); sums.set(b, (sums.get(b) || 0) + n); }
    // Every step from the first to the last bucket, null where nothing was counted (the bars keep their width);
    // x is the middle of the bucket, where its bar stands.
    const xs = [], ys = [];
    // The bucket starting at 86400 gets x = 129600 with a daily step, so anything that reads xs
    // must take half a step off to get the start back.
    for (let t = first - (first % step); t <= last; t += step) { xs.push(t + step / 2); ys.push(sums.has(t) ? sums.get(t) : null); }
    return { step, xs, ys };
  }

  // toISOString() answers in UTC whatever the browser's zone: 3600 gives "1970-01-01 01:00" with
  // the time and "1970-01-01" without.
  function utc(t, withTime) {
    const iso = new Date(t * 1000).toISOString();
    return withTime ? iso.slice(0, 10) + " " + iso.slice(11, 16) : iso.slice(0, 10);
  }

  function drawHours(hours) {
    const { step, xs, ys } = buckets(hours);
    const daily = step === DAY;
    const unit = daily ? "Day (UTC)" : "Hour (UTC)";
    $("chart-title").textContent = daily ? "Reports per day (UTC)" : "Reports per hour (UTC)";
    const readout = $("chart-readout");
    readout.textContent = xs.length === 0 ? "No reports in this period." : "Point at a bar to read its count.";
    // Empty buckets are null and count as 0 here, and no buckets at all give 0. The y range then
    // adds a tenth and rounds up: a top of 7 gives an axis to 8, and a top of 0 an axis to 1, so
    // the scale never has zero height.
    const top = ys.reduce((m, y) => Math.max(m, y || 0), 0);
    // clientWidth is 0 while the element is not laid out; the chart then takes 800 pixels, and it
    // is never narrower than 300.
    const width = Math.max(300, $("hours-chart").clientWidth || 800);
    const options = {
      width: width, height: 260,
      // Hours as the server counts them: in UTC, whatever the browser's time zone.
      tzDate: (ts) => uPlot.tzDate(new Date(ts * 1000), "Etc/UTC"),
      legend: { show: false },
      cursor: { points: { show: false }, drag: { x: false, y: false } },
      scales: {
        // Each bar covers its bucket, with half a bucket of room at each end.
        x: { time: true, range: () => xs.length === 0 ? [0, step] : [xs[0] - step, xs[xs.length - 1] + step] },
        y: { range: () => [0, Math.max(1, Math.ceil(top * 1.1))] },
      },
      series: [
        { label: unit },
        { label: "Reports", stroke: "#2f6fed", fill: "rgba(47,111,237,0.55)", width: 1, points: { show: false },
          paths: uPlot.paths.bars({ size: [0.9, Infinity] }) },
      ],
      axes: [
        // Ticks on whole hours (days), in UTC and 24-hour time; the date under the first tick of each day.
        { label: unit, labelSize: 24, size: 52, space: 56, incrs: daily ? DAY_STEPS : HOUR_STEPS,
          // Daily ticks read "05-04", with the year below the first tick and wherever the year
          // differs from the tick before. Hourly ticks read "06:00", with the date added by the
          // same rule when the day changes.
          values: (u, ticks) => ticks.map((t, i) => {
            const day = utc(t, false);
            if (daily) return i === 0 || utc(ticks[i - 1], false).slice(0, 4) !== day.slice(0, 4) ? day.slice(5) + "\n" + day.slice(0, 4) : day.slice(5);
            const time = utc(t, true).slice(11);
            return i === 0 || utc(ticks[i - 1], false) !== day ? time + "\n" + day : time;
          }) },
        { label: "Reports", labelSize: 24, size: 64, incrs: COUNT_STEPS, values: (u, ticks) => ticks.map(t => number(t)) },
      ],
      hooks: {
        setCursor: [(u) => {
          const i = u.cursor.idx;
          // The index is missing when the pointer is off the plot, and reading xs with it would
          // yield NaN times, so the prompt comes back instead.
          if (i === null || i === undefined || xs.length === 0) { readout.textContent = "Point at a bar to read its count."; return; }
          // Takes off the half step that buckets() added, so the readout names the start of the
          // bar: x = 95400 in an hourly chart is the hour from 93600.
          const t = xs[i] - step / 2, n = ys[i];
          const span = daily ? utc(t, false) : utc(t, true) + "–" + utc(t + HOUR, true).slice(11);
          readout.textContent = span + " UTC: " + (n === null ? "no reports" : number(n) + (n === 1 ? " report" : " reports"));
        }],
      },
    };
    // A chart cannot take new options, so each drawing replaces it. Destroying the old one first
    // lets uPlot release its listeners and elements.
    if (chart) chart.destroy();
    $("hours-chart").replaceChildren();
    chart = new uPlot(options, [xs, ys], $("hours-chart"));
    $("hours-chart").dataset.bars = String(ys.filter(y => y !== null).length);
    $("hours-chart").dataset.step = String(step);
  }

  // ---- events
  async function showEvents() {
    const events = await getJson("/stats/events", filterQuery());
    const body = $("events-table").querySelector("tbody");
    body.replaceChildren();
    for (const e of events) {
      const tr = document.createElement("tr");
      cell(tr, e.olay === "" ? eventLabel(e.olay) : longText(e.olay), "text");
      cell(tr, number(e.reports), "num");
      body.appendChild(tr);
    }
    if (events.length === 0) emptyRow(body, 2);
    rowCursors = [];
    await showRows(null);
  }

  // "before" is the cursor of the page to show, null for the newest one. The answer's "next" is
  // the cursor of the older page, and null there means nothing older is left, which disables that
  // button.
  async function showRows(before) {
    const page = await getJson("/stats/rows", filterQuery({ before: before, limit: 25 }));
    const body = $("rows-table").querySelector("tbody");
    body.replaceChildren();
    for (const row of page.rows) reportRows(body, row, ["time", "device", "event"]);
    if (page.rows.length === 0) emptyRow(body, 4);
    $("rows-older").disabled = page.next === null;
    // Assigned as a property and not with addEventListener(), so each page replaces the handler of
    // the last one and a click loads one page, with the current cursor.
    $("rows-older").onclick = () => { rowCursors.push(before); showRows(page.next); };
    $("rows-newest").disabled = before === null;
    $("rows-note").textContent = page.rows.length === 0 ? "No reports." : "Rows " + page.rows[0].id + " to " + page.rows[page.rows.length - 1].id + " (newest first)";
  }

  // ---- ads
  const FUNNEL = [["requests", "Requests", "show requests, ready or not"], ["loaded", "Loaded", "loads that brought an ad or a picture"],
    ["shown", "Shown", "impressions"], ["clicked", "Clicked", "taps"], ["failed_to_load", "Failed to load", "loads that failed"],
    ["failed_to_show", "Failed to show", "show requests that put nothing on screen"]];

  async function showAds() {
    const rows = await getJson("/stats/ads", filterQuery());
    // One scale per column: a bar's length is its value against the largest of that column.
    const tops = Object.fromEntries(FUNNEL.map(([k]) => [k, Math.max(1, ...rows.map(r => r[k] || 0))]));
    const body = $("ads-table").querySelector("tbody");
    body.replaceChildren();
    for (const r of rows) {
      const tr = document.createElement("tr");
      tr.dataset.row = r.source + " " + r.format;
      cell(tr, r.source + " " + r.format, "name");
      for (const [k, label] of FUNNEL) {
        const td = cell(tr, "", "num bar-cell");
        td.dataset.column = k;
        // Null means the step is not reported and must stay apart from a counted 0, which gets an
        // empty bar. Going on to the next column is also necessary because the event list is null
        // too, and the title below would fail on it.
        if (r[k] === null) {
          td.append(element("span", "note", "—"));
          td.title = label + ": the app sends no event for this step";
          continue;
        }
        const bar = element("div", "fill b-" + k);
        // Tops are at least 1, so a column of zeros gives 0% and not a division by zero. With 50
        // and 200 in a column the bars are 25% and 100% wide.
        bar.style.width = (100 * r[k] / tops[k]) + "%";
        td.append(element("span", "value", number(r[k])), element("div", "track", bar));
        td.title = label + ": " + r.events[k].map(e => "“" + e + "”").join(" + ");
      }
      body.appendChild(tr);
    }
    // Under the funnel, the events each column adds up, row by row.
    const list = $("funnel-events");
    list.replaceChildren();
    for (const [k, label, meaning] of FUNNEL) {
      const li = element("li", "", element("b", "", label), " (" + meaning + "): ");
      // The return inside this callback ends one row only; the remaining rows are still listed.
      rows.forEach((r, i) => {
        if (i > 0) li.append("; ");
        li.append(r.source + " " + r.format + " ");
        if (r.events[k] === null) { li.append(element("i", "", "not reported")); return; }
        // The quotation marks make the ends of a name visible, which matters because some event
        // names end in a blank.
        r.events[k].forEach((e, j) => { if (j > 0) li.append(" + "); li.append(element("span", "event", "“" + e + "”")); });
      });
      list.appendChild(li);
    }
  }

  // ---- device
  function openDevice(id) { $("device-id").value = id; location.hash = "#device"; }

  async function showDevice() {
    const id = $("device-id").value.trim();
    $("device-csv").href = "/stats/rows?" + new URLSearchParams({ device: id, format: "csv" });
    // Without an identifier the CSV would be every row of every device.
    $("device-csv").style.display = id ? "" : "none";
    const body = $("device-table").querySelector("tbody");
    body.replaceChildren();
    const note = $("device-note");
    if (!id) { note.textContent = "Give a device identifier, or pick one in the recent reports."; return; }
    // Built without filterQuery(), so the period, country and version boxes, which are hidden on
    // this view, do not narrow a device's reports.
    const page = await getJson("/stats/rows", new URLSearchParams({ device: id, limit: 200 }));
    if (page.rows.length === 0) note.replaceChildren("No reports from ", phone(id), ".");
    else note.replaceChildren(page.rows.length + (page.rows.length === 1 ? " most recent report of " : " most recent reports of "), phone(id), page.next === null ? " (all it sent)" : " (older ones in the CSV)");
    for (const row of page.rows) reportRows(body, row, ["time", "event", "session"]);
  }

  // ---- live: a stream of "report" events from /stats/live, newest on top, at most LIVE_ROWS rows
  const LIVE_ROWS = 5000;
  // liveFrame is the id of the requested animation frame, 0 when none is waiting. livePending
  // holds rows received but not yet in the table, oldest first.
  let live = null, liveCount = 0, liveDropped = 0, livePending = [], liveFrame = 0;

  function liveNote(state) {
    const device = $("live-device").value.trim();
    const note = $("live-note");
    note.replaceChildren(state + " · " + number(liveCount) + " reports" + (liveDropped ? " · " + number(liveDropped) + " missed (the page fell behind)" : "") +
      " · ", device ? phone(device) : "every device", " · the newest " + number(LIVE_ROWS) + " are kept" +
      (liveCount === 0 && state === "Watching" ? " · each report appears here as soon as it is stored" : ""));
  }

  // Closes a running stream first, so there is at most one. The counters are left alone: coming
  // back to the view carries on from the old numbers and rows, and the form handler resets them
  // itself when the device changes.
  function startLive() {
    stopLive();
    const device = $("live-device").value.trim();
    live = new EventSource("/stats/live" + (device ? "?" + new URLSearchParams({ device }) : ""));
    liveNote("Connecting");
    // The page counts as ready only when the server says so, which is why show() returns early for
    // this view without setting the mark.
    live.addEventListener("ready", () => { liveNote("Watching"); document.body.dataset.ready = "live"; });
    live.addEventListener("dropped", (e) => { liveDropped += Number(e.data); liveNote("Watching"); });
    live.addEventListener("reports", (e) => {
      // One event carries a batch of reports as a JSON array, each with its time and its values in
      // the order of FIELDS.
      for (const m of JSON.parse(e.data)) {
        const row = { received_utc: m.received_utc };
        FIELDS.forEach((f, i) => { row[f] = m.values[i]; });
        livePending.push(row);
        liveCount++;
      }
      // A hidden page gets no frames: keep only what the table could show.
      if (livePending.length > LIVE_ROWS) livePending.splice(0, livePending.length - LIVE_ROWS);
      // Rows go in once a frame, however many arrived since the last one.
      if (!liveFrame) liveFrame = requestAnimationFrame(drainLive);
    });
    live.onerror = () => {
      // The browser reconnects by itself; a 401 (signed out) ends the stream for good.
      liveNote(live && live.readyState === EventSource.CLOSED ? "Stopped (sign in again)" : "Reconnecting");
    };
  }

  // The frame id is cleared first so that the next batch can ask for a new frame; if it stayed
  // set, no rows would ever be drawn again.
  function drainLive() {
    liveFrame = 0;
    const body = $("live-table").querySelector("tbody");
    const fresh = livePending;
    livePending = [];
    const parts = document.createDocumentFragment();
    // Walks backwards because the pending rows are oldest first and the table shows the newest on
    // top. Collecting them in a fragment means a single insertion into the page.
    for (let i = fresh.length - 1; i >= 0; i--) reportRows(parts, fresh[i], ["time", "device", "event"]);
    body.prepend(parts);
    // Two table rows a report (the row and its details).
    while (body.rows.length > 2 * LIVE_ROWS) { body.lastElementChild.remove(); }
    $("live-table").dataset.rows = String(body.rows.length / 2);
    liveNote("Watching");
  }

  // Setting live to null matters as much as closing: show() opens a stream only when it is null.
  function stopLive() {
    if (live) { live.close(); live = null; }
  }

  // ---- configuration
  // ---- configuration
  let loadedDocument = { name: "", text: "", previous: null };

  // Overwrites the text box, unsaved edits included, and clears the last result. show() therefore
  // calls it only while no document has been loaded, so edits survive a visit to another view.
  async function loadDocument() {
    loadedDocument = await getJson("/console/api/documents/" + encodeURIComponent($("doc-name").value));
    $("doc-text").value = loadedDocument.text;
    $("doc-previous").disabled = loadedDocument.previous === null;
    $("doc-result").replaceChildren();
  }

  function showResult(target, ok, lines) {
    const div = document.createElement("div");
    div.className = ok ? "ok" : "error";
    div.textContent = lines.join("\n");
    $(target).replaceChildren(div);
  }

  // Checking and saving send the same text and read the same kind of answer, "ok" with a list of
  // errors; only the method and the "/check" ending differ.
  async function sendDocument(save) {
    const name = encodeURIComponent($("doc-name").value);
    const response = await fetch("/console/api/documents/" + name + (save ? "" : "/check"), {
      method: save ? "PUT" : "POST", credentials: "same-origin", headers: { "Content-Type": "text/plain; charset=utf-8" }, body: $("doc-text").value,
    });
    // This answer is read as plain text; passing it to response.json() would throw before the
    // message could be shown.
    if (response.status === 413) { showResult("doc-result", false, [await response.text()]); return; }
    const answer = await response.json();
    if (answer.ok) {
      showResult("doc-result", true, [save ? "Saved. The app reads the new document on its next start; the previous version is kept." : "The app would accept this document."]);
      // The reload fetches the new previous version for its button, but it also replaces the text
      // box and empties the result. Hence the order: remember the text, reload, put the text back,
      // then show the message again.
      if (save) { const text = $("doc-text").value; await loadDocument(); $("doc-text").value = text; showResult("doc-result", true, ["Saved. The previous version is kept."]); }
    } else {
      showResult("doc-result", false, [(save ? "Not saved. " : "") + "The app would not accept this document:", ...answer.errors.map(e => "• " + e)]);
    }
  }

  async function loadPictures() {
    // The list is filled once per page load; later visits keep the chosen picture.
    if ($("pic-name").options.length > 0) return;
    for (const p of await getJson("/console/api/pictures")) {
      const option = document.createElement("option");
      option.value = p.name; option.textContent = p.name + " (" + p.shape + ")";
      $("pic-name").appendChild(option);
    }
    previewPicture();
  }

  // The changing t parameter makes each address new to the browser, so an uploaded picture shows
  // at once and not the cached one of the same name.
  function previewPicture() { $("pic-preview").src = "/img/" + encodeURIComponent($("pic-name").value) + "?t=" + Date.now(); }

  async function uploadPicture() {
    const file = $("pic-file").files[0];
    if (!file) { showResult("pic-result", false, ["Choose a PNG file first."]); return; }
    // The limit is 4,194,304 bytes, tested before anything is sent; a file of exactly that size
    // passes.
    if (file.size > 4 * 1024 * 1024) { showResult("pic-result", false, ["The file is larger than 4 MiB."]); return; }
    const response = await fetch("/console/api/pictures/" + encodeURIComponent($("pic-name").value), {
      method: "PUT", credentials: "same-origin", headers: { "Content-Type": "image/png" }, body: file,
    });
    const text = await response.text();
    showResult("pic-result", response.ok, [response.ok ? "Uploaded; it is served at once." : text]);
    previewPicture();
  }

  // ---- navigation
  async function show() {
    // An empty or unknown fragment falls back to the overview.
    const page = pages.includes(location.hash.slice(1)) ? location.hash.slice(1) : "overview";
    for (const p of pages) $("page-" + p).classList.toggle("active", p === page);
    for (const a of document.querySelectorAll("nav a")) a.classList.toggle("active", a.dataset.page === page);
    $("filters").style.display = page === "device" || page === "live" || page === "configuration" ? "none" : "";
    // Leaving the live view closes its stream, so no reports are received for a table nobody sees.
    if (page !== "live") stopLive();
    const from = $("from").value, to = $("to").value;
    $("period-note").textContent = from || to ? (from || "…") + " to " + (to || "…") : "All time";
    try {
      if (page === "overview") await showOverview();
      if (page === "events") await showEvents();
      if (page === "ads") await showAds();
      if (page === "device") await showDevice();
      if (page === "live") { if (!live) startLive(); return; }   // ready once the stream has opened
      if (page === "configuration") { if (!loadedDocument.name) await loadDocument(); await loadPictures(); }
      // Reached only after the view's data has been drawn. The handlers below blank the mark
      // before they start a load, so it tells a finished view from one still loading.
      document.body.dataset.ready = page;
    } catch (e) {
      if (e.message !== "signed out") alert("Could not load: " + e.message);
    }
  }

  // The address is put together at the click, so the download follows the filters as they are
  // then.
  for (const a of document.querySelectorAll("a.csv[data-csv]")) a.onclick = () => { location.href = csvLink(a.dataset.csv); };
  $("apply").onclick = () => { document.body.dataset.ready = ""; show(); };
  $("rows-newest").onclick = () => { rowCursors = []; showRows(null); };
  // Setting the fragment to the value it already has fires no hashchange, so on the device view
  // show() has to be called directly.
  $("device-form").onsubmit = (e) => { e.preventDefault(); document.body.dataset.ready = ""; if (location.hash !== "#device") location.hash = "#device"; else show(); };
  $("live-form").onsubmit = (e) => { e.preventDefault(); document.body.dataset.ready = ""; $("live-table").querySelector("tbody").replaceChildren(); liveCount = 0; liveDropped = 0; startLive(); };
  $("live-clear").onclick = () => { $("live-table").querySelector("tbody").replaceChildren(); liveCount = 0; liveDropped = 0; liveNote(live ? "Watching" : "Stopped"); };
  $("doc-name").onchange = loadDocument;
  $("doc-reload").onclick = loadDocument;
  // Only puts the earlier text into the box; nothing is stored until it is saved.
  $("doc-previous").onclick = () => { if (loadedDocument.previous !== null) $("doc-text").value = loadedDocument.previous; };
  $("doc-check").onclick = () => sendDocument(false);
  $("doc-save").onclick = () => sendDocument(true);
  $("pic-name").onchange = previewPicture;
  $("pic-upload").onclick = uploadPicture;
  window.addEventListener("hashchange", () => { document.body.dataset.ready = ""; show(); });
  window.addEventListener("resize", () => { if (chart) chart.setSize({ width: Math.max(300, $("hours-chart").clientWidth), height: 260 }); });
  // Loading the page fires no hashchange, so the first view is drawn by this call.
  show();
})();
