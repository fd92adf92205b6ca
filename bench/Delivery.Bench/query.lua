-- Hot-patch queries as devices send them: many player ids over every channel code, in the client's key order.
-- Arguments: [check OLD NEW] counts answers naming release OLD or NEW (and anything else) instead of only sending.
local channels = { "korrin_wraith", "korrin_wraithgat", "korrin_wraithhwt", "korrin_wraithjp", "korrin_wraithnb", "korrin_wraithtest" }
local threads = {}
local bodies = {}
local n = 0
local check, old, new = false, nil, nil
counts = { old = 0, new = 0, other = 0, status = 0 }

function setup(thread)
  thread:set("id", #threads + 1)
  table.insert(threads, thread)
end

function init(args)
  math.randomseed(1000 + (id or 0))
  if args[1] == "check" then
    check, old, new = true, '"gameVersion":"' .. args[2] .. '"', '"gameVersion":"' .. args[3] .. '"'
  end
  for i = 1, 4096 do
    local channel = channels[math.random(#channels)]
    local puid = tostring(math.random(100000000, 999999999))
    bodies[i] = string.format('{"timestamp":%d,"os":"android","gameId":"%s","puid":"%s","pnVersion":100,"gameVresion":1,"distributor":"desktop","pn":"com.gameshell.app"}',
      1798180000 + i, channel, puid)
  end
end

function request()
  n = n % #bodies + 1
  return wrk.format("POST", "/getBunble", { ["Content-Type"] = "application/json" }, bodies[n])
end

if os.getenv("WRK_CHECK") == "1" then
  function response(status, headers, body)
    if status ~= 200 then
      counts.status = counts.status + 1
    elseif body:find(old, 1, true) then
      counts.old = counts.old + 1
    elseif body:find(new, 1, true) then
      counts.new = counts.new + 1
    else
      counts.other = counts.other + 1
    end
  end
end

function done(summary, latency, requests)
  local o, nn, other, status = 0, 0, 0, 0
  for _, thread in ipairs(threads) do
    local c = thread:get("counts")
    o, nn, other, status = o + c.old, nn + c.new, other + c.other, status + c.status
  end
  io.write(string.format("answers: old %d, new %d, other %d, non-200 %d\n", o, nn, other, status))
end
