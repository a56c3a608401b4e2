/*
 * Holds the live traffic page as one constant string of HTML, CSS and JavaScript, which
 * CollectorServer returns at "/". The work happens in the browser: refresh runs on load and then
 * once a second, reads /api/summary for the totals and the fault line, then calls rows for both
 * topics, which reads /api/recent and rebuilds that topic's table. The buttons call fault, which
 * posts a partial FaultPlan to /admin/faults and refreshes at once. The script reads camelCase
 * names such as downSecondsLeft, so it depends on CollectorJson.Options and on the member names of
 * CollectorSummary, CollectorTotals and FaultState.
 */
namespace Cellblock.Collector;

/// <summary>The live traffic page served at "/": totals, fault switches and the newest messages per topic.</summary>
public static class CollectorPage
{
    /// <summary>
    /// A raw string without interpolation, so braces and ${...} reach the browser as they stand.
    /// The tbody ids must equal the topic names, because rows uses its argument both in the query
    /// and to find the table. Message attributes pass through esc before they go into innerHTML, so
    /// markup in them shows as text. A button's plan names just the switches it changes; Clear has
    /// to send zeros, since a missing member leaves its switch as it is. A null longestDelayMs
    /// shows a dash and 1500 shows "1.5 s". When a fetch fails, the fault line says so and the next
    /// tick tries again.
    /// </summary>
    public const string Html = """
<!doctype html>
<html lang="en"><head><meta charset="utf-8"><title>Cellblock collector</title>
<style>
 body{font:14px/1.4 system-ui,sans-serif;margin:0;background:#14161c;color:#e6e6e6}
 header{padding:14px 20px;background:#1e2230;border-bottom:2px solid #f2b531;display:flex;gap:24px;align-items:baseline;flex-wrap:wrap}
 h1{font-size:18px;margin:0;color:#f2b531} h2{font-size:15px;margin:18px 0 6px}
 main{padding:0 20px 20px} .totals span{margin-right:18px} .totals b{color:#fff;font-size:16px}
 .bad{color:#ff7b6b} table{border-collapse:collapse;width:100%;font-size:12px}
 th,td{text-align:left;padding:4px 6px;border-bottom:1px solid #2a2f3d;vertical-align:top}
 th{color:#9aa3b5;font-weight:600} td.attrs{color:#9aa3b5;font-family:ui-monospace,monospace;word-break:break-all}
 tr.dup td{background:#3a2020} button{background:#2a3145;color:#e6e6e6;border:1px solid #48506a;border-radius:4px;padding:4px 10px;margin:2px;cursor:pointer}
 button:hover{border-color:#f2b531} .cols{display:grid;grid-template-columns:1fr 1fr;gap:20px} @media(max-width:1000px){.cols{grid-template-columns:1fr}}
</style></head><body>
<header><h1>Cellblock collector</h1><span id="base"></span><span class="totals" id="totals"></span></header>
<main>
 <h2>Faults <small id="faults"></small></h2>
 <div>
  <button onclick="fault({failNext:5,failStatus:503})">Fail next 5 (503)</button>
  <button onclick="fault({failNext:5,failStatus:500})">Fail next 5 (500)</button>
  <button onclick="fault({failNext:5,failStatus:429})">Fail next 5 (429)</button>
  <button onclick="fault({resetNext:3})">Reset next 3</button>
  <button onclick="fault({delayMs:2000})">Delay 2 s</button>
  <button onclick="fault({downSeconds:30})">Down 30 s</button>
  <button onclick="fault({revokeTokens:true})">Revoke tokens</button>
  <button onclick="fault({failNext:0,resetNext:0,delayMs:0,downSeconds:0})">Clear</button>
 </div>
 <div class="cols">
  <section><h2>Events (user_event)</h2><table><thead><tr><th>time</th><th>name</th><th>batch</th><th>attributes</th></tr></thead><tbody id="user_event"></tbody></table></section>
  <section><h2>User properties (user_property)</h2><table><thead><tr><th>time</th><th>batch</th><th>attributes</th></tr></thead><tbody id="user_property"></tbody></table></section>
 </div>
</main>
<script>
const esc = s => String(s ?? '').replace(/[&<>"']/g, c => ({'&':'&amp;','<':'&lt;','>':'&gt;','"':'&quot;',"'":'&#39;'}[c]));
async function fault(plan){ await fetch('/admin/faults',{method:'POST',headers:{'Content-Type':'application/json'},body:JSON.stringify(plan)}); refresh(); }
function attrs(a, skip){ return Object.entries(a).filter(([k]) => !skip.includes(k)).map(([k,v]) => esc(k)+'='+esc(v)).join(' · '); }
async function rows(topic){
  const list = await (await fetch('/api/recent?topic='+topic+'&limit=40')).json();
  document.getElementById(topic).innerHTML = list.map(m => {
    const t = new Date(m.received).toLocaleTimeString(), a = m.attributes, b = esc((a.batch_id||'').slice(0,8));
    return topic === 'user_event'
      ? `<tr class="${m.duplicate?'dup':''}"><td>${t}</td><td>${esc(a.name)}</td><td>${b}</td><td class="attrs">${attrs(a,['name','batch_id'])}</td></tr>`
      : `<tr class="${m.duplicate?'dup':''}"><td>${t}</td><td>${b}</td><td class="attrs">${attrs(a,['batch_id'])}</td></tr>`;
  }).join('');
}
async function refresh(){
  try {
    const s = await (await fetch('/api/summary')).json(), t = s.totals, f = s.faults;
    document.getElementById('base').textContent = s.baseUrl;
    const rej = Object.entries(t.rejectedByReason).map(([k,v]) => esc(k)+' '+v).join(', ');
    document.getElementById('totals').innerHTML = `<span>received <b>${t.received}</b></span><span>duplicates <b>${t.duplicates}</b></span>`
      + `<span class="${t.rejected?'bad':''}">rejected <b>${t.rejected}</b>${rej?' ('+rej+')':''}</span>`
      + `<span>longest delay <b>${t.longestDelayMs==null?'–':(t.longestDelayMs/1000).toFixed(1)+' s'}</b></span>`;
    document.getElementById('faults').textContent = `fail next ${f.failNext} (${f.failStatus}) · reset next ${f.resetNext} · delay ${f.delayMs} ms · down ${f.downSecondsLeft} s`;
    await rows('user_event'); await rows('user_property');
  } catch (e) { document.getElementById('faults').textContent = 'collector not answering'; }
}
refresh(); setInterval(refresh, 1000);
</script></body></html>
""";
}
