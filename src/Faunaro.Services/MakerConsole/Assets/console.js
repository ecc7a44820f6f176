// The console page: one document, five views chosen by the address's #fragment, all data from /stats/* and
// /console/api/* on the same origin (the sign-in cookie goes along by itself).
"use strict";
// The wrapper keeps the names below out of the global scope, so inline handlers in the markup
// could not reach them; the wiring at the end attaches the handlers in code.
(function () {
  // Column order of the reports table after id and received_utc. Each name is also the key read
  // from a row, and showRows uses the list for both heading and cells, so the two stay aligned.
  const FIELDS = ["ulke", "tarih", "zaman_dilimi", "cihaz_kimligi", "uygulama_versiyonu", "paket_adi", "ilk_giris",
    "install", "level", "test_cihazi", "isletim_sistemi", "android_versiyonu", "reklam_yuzdesi", "reklam_suresi",
    "uygulama_saniyesi", "unity_editor", "dil", "ip", "oturum", "olay", "sehir", "bolge", "screen_width",
    "screen_height", "reklam_firmalari", "uygulama_adi", "toplam_oynama_suresi", "ilk_versiyon"];
  const $ = (id) => document.getElementById(id);
  // Each name serves as an address fragment and, after "page-", as the id of the element show()
  // reveals.
  const pages = ["overview", "events", "ads", "device", "configuration"];
  // The chart now drawn, null until the first overview; kept so that a redraw can destroy it and a
  // window resize can adjust it.
  let chart = null;
  let rowCursors = [];

  // Builds the query shared by the reads that follow the filters. Blank filters are left out, and
  // an extra replaces a filter of the same name. Null, undefined and "" extras are dropped, which
  // lets showRows pass a null cursor, while 0 would still be sent.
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
    // Assigning the address does not stop the script, so the throw ends the caller too. show()
    // compares this exact message to stay silent while the browser leaves.
    if (response.status === 401) { location.href = "/console"; throw new Error("signed out"); }
    if (!response.ok) throw new Error(await response.text());
    return response.json();
  }

  // Text goes in through textContent, so markup inside a reported value is displayed as characters
  // and never parsed. The cell is returned for callers that add a span, link or tooltip.
  function cell(tr, text, cls) {
    const td = document.createElement("td");
    td.textContent = text;
    if (cls) td.className = cls;
    tr.appendChild(td);
    return td;
  }

  // Columns are pairs of row key and optional cell class. Numbers get English separators, so 1234
  // shows as "1,234"; other values go in as they are.
  function fillTable(id, rows, columns) {
    const body = $(id).querySelector("tbody");
    body.replaceChildren();
    for (const row of rows) {
      const tr = document.createElement("tr");
      for (const [key, cls] of columns) cell(tr, typeof row[key] === "number" ? row[key].toLocaleString("en") : row[key], cls);
      body.appendChild(tr);
    }
    if (rows.length === 0) {
      const tr = document.createElement("tr");
      // The single cell spans every column, so the message fills the width of the table.
      cell(tr, "No reports in this period.").colSpan = columns.length;
      body.appendChild(tr);
    }
  }

  function csvLink(kind, extra) { return "/stats/" + kind + "?" + filterQuery(Object.assign({ format: "csv" }, extra)); }

  // ---- overview
  async function showOverview() {
    const o = await getJson("/stats/overview", filterQuery());
    $("n-reports").textContent = o.reports.toLocaleString("en");
    $("n-launches").textContent = o.launches.toLocaleString("en");
    $("n-first").textContent = o.firstLaunches.toLocaleString("en");
    $("n-devices").textContent = o.devices.toLocaleString("en");
    $("n-countries").textContent = o.countries.toLocaleString("en");
    fillTable("countries-table", o.countryCounts.map(c => ({ ulke: c.ulke || "(empty)", count: c.count })), [["ulke"], ["count", "num"]]);
    drawHours(o.hours);
  }

  // Takes pairs of hour start in Unix seconds and report count, in ascending order: the first and
  // last entries are used as the bounds of the axis.
  function drawHours(hours) {
    // Hours without reports are drawn as 0 (up to 90 days of them between the first and the last).
    const xs = [], ys = [];
    if (hours.length > 0) {
      const first = hours[0][0], last = hours[hours.length - 1][0];
      const counts = new Map(hours.map(h => [h[0], h[1]]));
      if ((last - first) / 3600 <= 24 * 90) {
        // One empty hour is added at each end, so even a single reported hour gives three points.
        // With first 7200 and last 14400 the points are 3600, 7200, 10800, 14400 and 18000, and
        // hours absent from the map count 0.
        for (let t = first - 3600; t <= last + 3600; t += 3600) { xs.push(t); ys.push(counts.get(t) || 0); }
      } else {
        // Over a longer span only the reported hours are plotted, which keeps the number of points
        // down.
        for (const h of hours) { xs.push(h[0]); ys.push(h[1]); }
      }
    }
    // An element without a width, such as a hidden one, reports 0 and gets 800; a narrow one of
    // 200 is raised to 320.
    const width = Math.max(320, $("hours-chart").clientWidth || 800);
    const options = {
      width: width, height: 260,
      // Hours as the server counts them: in UTC, whatever the browser's time zone.
      tzDate: (ts) => uPlot.tzDate(new Date(ts * 1000), "Etc/UTC"),
      scales: { x: { time: true } },
      series: [{ label: "Hour (UTC)" }, { label: "Reports", stroke: "#2f6fed", fill: "rgba(47,111,237,0.12)", width: 2, points: { show: xs.length < 80 } }],
      axes: [{}, { size: 60 }],
    };
    // The old chart must be destroyed before its reference is overwritten, or nothing could
    // release it afterwards.
    if (chart) chart.destroy();
    $("hours-chart").replaceChildren();
    chart = new uPlot(options, [xs, ys], $("hours-chart"));
  }

  // ---- events
  async function showEvents() {
    const events = await getJson("/stats/events", filterQuery());
    fillTable("events-table", events.map(e => ({ olay: e.olay === "" ? "(empty)" : e.olay, reports: e.reports })), [["olay"], ["reports", "num"]]);
    rowCursors = [];
    // Awaited so that a failed read reaches the catch in show(), and the page is marked ready only
    // after the rows are in.
    await showRows(null);
  }

  // Shows one page of 25 reports. The cursor is the "next" value of the page before it, and null
  // asks for the newest reports.
  async function showRows(before) {
    const page = await getJson("/stats/rows", filterQuery({ before: before, limit: 25 }));
    const head = $("rows-table").querySelector("thead");
    // The columns are the same for every page, so the heading is built once and kept.
    if (!head.firstChild) {
      const tr = document.createElement("tr");
      for (const name of ["id", "received_utc", ...FIELDS]) { const th = document.createElement("th"); th.textContent = name; tr.appendChild(th); }
      head.appendChild(tr);
    }
    const body = $("rows-table").querySelector("tbody");
    body.replaceChildren();
    for (const row of page.rows) {
      const tr = document.createElement("tr");
      for (const name of ["id", "received_utc", ...FIELDS]) {
        const td = cell(tr, "");
        if (name === "cihaz_kimligi" && row[name]) {
          const a = document.createElement("a");
          a.textContent = row[name];
          a.onclick = () => openDevice(row[name]);
          td.appendChild(a);
        } else {
          // One line a row: a line break in a field shows as ⏎ (the full text is in the tooltip and the CSV).
          td.textContent = String(row[name]).replace(/\r?\n/g, " ⏎ ");
          td.title = row[name];
        }
      }
      body.appendChild(tr);
    }
    $("rows-older").disabled = page.next === null;
    // Assigning onclick replaces the handler of the previous page, so one click moves one page,
    // from the cursor that came with these rows.
    $("rows-older").onclick = () => { rowCursors.push(before); showRows(page.next); };
    $("rows-newest").disabled = before === null;
    $("rows-note").textContent = page.rows.length === 0 ? "No reports." : "Rows " + page.rows[0].id + " to " + page.rows[page.rows.length - 1].id + " (newest first)";
  }

  // ---- ads
  async function showAds() {
    const rows = await getJson("/stats/ads", filterQuery());
    fillTable("ads-table", rows, [["source"], ["format"], ["requests", "num"], ["shown", "num"], ["clicked", "num"], ["failures", "num"]]);
    const funnel = $("funnel");
    funnel.replaceChildren();
    const legend = document.createElement("div");
    legend.className = "legend";
    for (const [k, label] of [["requests", "Requests"], ["shown", "Shown"], ["clicked", "Clicked"], ["failures", "Failures"]]) {
      const span = document.createElement("span");
      const i = document.createElement("i"); i.className = "b-" + k;
      span.append(i, label);
      legend.appendChild(span);
    }
    funnel.appendChild(legend);
    for (const r of rows) {
      // Bars are scaled to the largest count of their own row, so lengths compare within a row and
      // not between rows. With 200 requests and 150 shown, the second bar is 75% wide. The minimum
      // of 1 avoids dividing by zero when all four counts are 0.
      const top = Math.max(1, r.requests, r.shown, r.clicked, r.failures);
      const line = document.createElement("div");
      line.className = "funnel-row";
      const name = document.createElement("div"); name.className = "name"; name.textContent = r.source + " " + r.format;
      const bars = document.createElement("div"); bars.className = "bars";
      for (const k of ["requests", "shown", "clicked", "failures"]) {
        const bar = document.createElement("div");
        bar.className = "b-" + k;
        bar.style.width = (100 * r[k] / top) + "%";
        bar.textContent = r[k] > 0 ? r[k].toLocaleString("en") : "";
        bar.title = k + ": " + r[k];
        bars.appendChild(bar);
      }
      line.append(name, bars);
      funnel.appendChild(line);
    }
  }

  // ---- device
  function openDevice(id) { $("device-id").value = id; location.hash = "#device"; }

  // Queries by device alone, without filterQuery, in keeping with show() hiding the filters on
  // this page.
  async function showDevice() {
    const id = $("device-id").value.trim();
    $("device-csv").href = "/stats/rows?" + new URLSearchParams({ device: id, format: "csv" });
    // Without an identifier the CSV would be every row of every device.
    $("device-csv").style.display = id ? "" : "none";
    const body = $("device-table").querySelector("tbody");
    body.replaceChildren();
    if (!id) { $("device-note").textContent = "Give a device identifier, or pick one in the recent reports."; return; }
    const page = await getJson("/stats/rows", new URLSearchParams({ device: id, limit: 200 }));
    $("device-note").textContent = page.rows.length === 0 ? "No reports from this device." :
      page.rows.length + " most recent reports of " + id + (page.next === null ? "" : " (older ones in the CSV)");
    for (const row of page.rows) {
      const tr = document.createElement("tr");
      for (const name of ["received_utc", "olay", "oturum", "ilk_giris", "uygulama_versiyonu", "ulke", "sehir"]) cell(tr, row[name]);
      body.appendChild(tr);
    }
  }

  // ---- configuration
  let loadedDocument = { name: "", text: "", previous: null };

  // Replaces the editor's text with the server's, so unsaved typing is lost. The answer is kept
  // for the "previous" button and for the first-visit test in show().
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

  async function sendDocument(save) {
    const name = encodeURIComponent($("doc-name").value);
    const response = await fetch("/console/api/documents/" + name + (save ? "" : "/check"), {
      method: save ? "PUT" : "POST", credentials: "same-origin", headers: { "Content-Type": "text/plain; charset=utf-8" }, body: $("doc-text").value,
    });
    // This status is answered in plain text, so it must be handled before the body is read as
    // JSON.
    if (response.status === 413) { showResult("doc-result", false, [await response.text()]); return; }
    const answer = await response.json();
    if (answer.ok) {
      showResult("doc-result", true, [save ? "Saved. The app reads the new document on its next start; the previous version is kept." : "The app would accept this document."]);
      // Reloading refreshes the previous version, but also overwrites the editor and clears the
      // result. The text is therefore set aside and put back, and the message is shown a second
      // time.
      if (save) { const text = $("doc-text").value; await loadDocument(); $("doc-text").value = text; showResult("doc-result", true, ["Saved. The previous version is kept."]); }
    } else {
      showResult("doc-result", false, [(save ? "Not saved. " : "") + "The app would not accept this document:", ...answer.errors.map(e => "• " + e)]);
    }
  }

  async function loadPictures() {
    // The filled list doubles as the "already loaded" flag, so returning to the page neither
    // duplicates options nor loses the selection.
    if ($("pic-name").options.length > 0) return;
    for (const p of await getJson("/console/api/pictures")) {
      const option = document.createElement("option");
      option.value = p.name; option.textContent = p.name + " (" + p.shape + ")";
      $("pic-name").appendChild(option);
    }
    previewPicture();
  }

  // The changing t value makes each address new, so a picture just replaced under the same name is
  // not taken from the browser's cache.
  function previewPicture() { $("pic-preview").src = "/img/" + encodeURIComponent($("pic-name").value) + "?t=" + Date.now(); }

  async function uploadPicture() {
    const file = $("pic-file").files[0];
    if (!file) { showResult("pic-result", false, ["Choose a PNG file first."]); return; }
    // The limit is 4,194,304 bytes; a file of exactly that size passes. Checking here spares
    // sending a body that is too large.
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
    $("filters").style.display = page === "device" || page === "configuration" ? "none" : "";
    const from = $("from").value, to = $("to").value;
    $("period-note").textContent = from || to ? (from || "…") + " to " + (to || "…") : "All time";
    try {
      if (page === "overview") await showOverview();
      if (page === "events") await showEvents();
      if (page === "ads") await showAds();
      if (page === "device") await showDevice();
      // The name is empty only until the first load, so leaving this page and coming back keeps
      // unsaved edits in the editor.
      if (page === "configuration") { if (!loadedDocument.name) await loadDocument(); await loadPictures(); }
      // Set only after the page's reads have finished. The handlers below clear it before calling
      // show(), so it stays empty after a failure.
      document.body.dataset.ready = page;
    } catch (e) {
      if (e.message !== "signed out") alert("Could not load: " + e.message);
    }
  }

  // The address is built at the click, so the CSV follows the filters as they stand then.
  for (const a of document.querySelectorAll("a.csv[data-csv]")) a.onclick = () => { location.href = csvLink(a.dataset.csv); };
  $("apply").onclick = () => { document.body.dataset.ready = ""; show(); };
  $("rows-newest").onclick = () => { rowCursors = []; showRows(null); };
  // Without preventDefault the browser would submit the form and reload. Setting the fragment runs
  // show() through hashchange, but an unchanged fragment fires no event, so show() is called
  // directly in that case.
  $("device-form").onsubmit = (e) => { e.preventDefault(); document.body.dataset.ready = ""; if (location.hash !== "#device") location.hash = "#device"; else show(); };
  $("doc-name").onchange = loadDocument;
  $("doc-reload").onclick = loadDocument;
  // Only fills the editor; the server's document changes when it is saved.
  $("doc-previous").onclick = () => { if (loadedDocument.previous !== null) $("doc-text").value = loadedDocument.previous; };
  $("doc-check").onclick = () => sendDocument(false);
  $("doc-save").onclick = () => sendDocument(true);
  $("pic-name").onchange = previewPicture;
  $("pic-upload").onclick = uploadPicture;
  window.addEventListener("hashchange", () => { document.body.dataset.ready = ""; show(); });
  window.addEventListener("resize", () => { if (chart) chart.setSize({ width: Math.max(320, $("hours-chart").clientWidth), height: 260 }); });
  // Must come last: show() can read loadedDocument, which cannot be used before its declaration
  // has run.
  show();
})();
