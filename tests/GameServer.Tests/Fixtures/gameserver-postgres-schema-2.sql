CREATE TABLE public.corrections (
    id bigint NOT NULL,
    support_id text NOT NULL,
    amount integer NOT NULL
);
ALTER TABLE public.corrections ALTER COLUMN id ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.corrections_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);
CREATE TABLE public.gang_codes (
    code text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.gang_members (
    member_support_id text NOT NULL,
    code text NOT NULL,
    number integer NOT NULL,
    handle text NOT NULL,
    payed integer DEFAULT 0 NOT NULL,
    CONSTRAINT gang_members_number_check CHECK (((number >= 1) AND (number <= 3)))
);
CREATE TABLE public.gifts (
    to_social text NOT NULL,
    from_social text NOT NULL,
    sent_at bigint NOT NULL
);
CREATE TABLE public.nicknames (
    nick_key text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.schema_version (
    version integer NOT NULL
);
CREATE TABLE public.social_friends (
    user_id text NOT NULL,
    friend_id text NOT NULL
);
CREATE TABLE public.social_invites (
    from_id text NOT NULL,
    to_id text NOT NULL,
    sent_at bigint NOT NULL
);
CREATE TABLE public.social_links (
    social_id text NOT NULL,
    support_id text NOT NULL
);
CREATE TABLE public.social_sessions (
    token_hash text NOT NULL,
    user_id text NOT NULL,
    expires_at bigint NOT NULL
);
CREATE TABLE public.social_users (
    id text NOT NULL,
    name text NOT NULL,
    name_key text NOT NULL,
    password_hash text NOT NULL,
    invite_code text NOT NULL,
    created_at bigint NOT NULL,
    activations integer DEFAULT 0 NOT NULL
);
CREATE TABLE public.users (
    support_id text NOT NULL,
    version bigint NOT NULL,
    level integer NOT NULL,
    record text NOT NULL,
    updated_at bigint NOT NULL
);
INSERT INTO public.gifts VALUES ('uf3a8fde896aae16d', 'fb.dave', 1797757277);
INSERT INTO public.nicknames VALUES ('alice', '2B39DE566A1-OLD');
INSERT INTO public.nicknames VALUES ('dave', '2B39DE566D1-OLD');
INSERT INTO public.schema_version VALUES (1);
INSERT INTO public.schema_version VALUES (2);
INSERT INTO public.social_friends VALUES ('uf3a8fde896aae16d', 'ub736f0e14ace272d');
INSERT INTO public.social_friends VALUES ('ub736f0e14ace272d', 'uf3a8fde896aae16d');
INSERT INTO public.social_invites VALUES ('ua918cee7ebe6a115', 'uf3a8fde896aae16d', 1797757277);
INSERT INTO public.social_links VALUES ('uf3a8fde896aae16d', '2B39DE566A1-OLD');
INSERT INTO public.social_links VALUES ('ub736f0e14ace272d', '2B39DE566B1-OLD');
INSERT INTO public.social_links VALUES ('ua918cee7ebe6a115', '2B39DE566C1-OLD');
INSERT INTO public.social_links VALUES ('fb.dave', '2B39DE566D1-OLD');
INSERT INTO public.social_sessions VALUES ('0a6f5e60b2552640fd17490eb4bb2f1f12b0e23f49291a20b4397bf2974ba78b', 'uf3a8fde896aae16d', 1800349277);
INSERT INTO public.social_sessions VALUES ('f997c53e4c1c3205bce4990ee6eba5ba762a5b324fcc048202321bcf0df33731', 'ub736f0e14ace272d', 1800349277);
INSERT INTO public.social_sessions VALUES ('abdb8d596cfa23b168ca4a1c97277b5beafdee09ae139678265f30b4178cf9b7', 'ua918cee7ebe6a115', 1800349277);
INSERT INTO public.social_users VALUES ('uf3a8fde896aae16d', 'Alice', 'alice', 'pbkdf2-sha256$1000$dOlTJlvfGKKc+j4oAmaGdw==$WTvpG7VhTNQMRXp/5WDSJcbrOW38qynet4ieqYRlJfQ=', 'YGACRR3U', 1797757277, 0);
INSERT INTO public.social_users VALUES ('ub736f0e14ace272d', 'Bob', 'bob', 'pbkdf2-sha256$1000$WQQCJpmOk57EclPagjmu5Q==$GoRjGefCvklpyerYv6iT1x4HEVx3o4NOZjMY5AOjVHo=', 'YENU3J9T', 1797757277, 0);
INSERT INTO public.social_users VALUES ('ua918cee7ebe6a115', 'Carol', 'carol', 'pbkdf2-sha256$1000$cJbBlkz2ZYcZHOHJAgOhkw==$ICB7+//ZEDiThdwr93oKqGk3525IdbgWShKkrjBs2cc=', 'LKXMC9JP', 1797757277, 0);
INSERT INTO public.users VALUES ('2B39DE566A1-OLD', 21, 9, '{"Version":21,"Level":9,"Nick":"Alice","SupportId":"2B39DE566A1-OLD","Money":120}', 1797757277);
INSERT INTO public.users VALUES ('2B39DE566D1-OLD', 4, 3, '{"Version":4,"Level":3,"Nick":"Dave","SupportId":"2B39DE566D1-OLD","Money":120}', 1797757277);
ALTER TABLE ONLY public.corrections
    ADD CONSTRAINT corrections_pkey PRIMARY KEY (id);
ALTER TABLE ONLY public.gang_codes
    ADD CONSTRAINT gang_codes_pkey PRIMARY KEY (code);
ALTER TABLE ONLY public.gang_codes
    ADD CONSTRAINT gang_codes_support_id_key UNIQUE (support_id);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_code_number_key UNIQUE (code, number);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_handle_key UNIQUE (handle);
ALTER TABLE ONLY public.gang_members
    ADD CONSTRAINT gang_members_pkey PRIMARY KEY (member_support_id);
ALTER TABLE ONLY public.gifts
    ADD CONSTRAINT gifts_pkey PRIMARY KEY (to_social, from_social);
ALTER TABLE ONLY public.nicknames
    ADD CONSTRAINT nicknames_pkey PRIMARY KEY (nick_key);
ALTER TABLE ONLY public.social_friends
    ADD CONSTRAINT social_friends_pkey PRIMARY KEY (user_id, friend_id);
ALTER TABLE ONLY public.social_invites
    ADD CONSTRAINT social_invites_pkey PRIMARY KEY (from_id, to_id);
ALTER TABLE ONLY public.social_links
    ADD CONSTRAINT social_links_pkey PRIMARY KEY (social_id);
ALTER TABLE ONLY public.social_sessions
    ADD CONSTRAINT social_sessions_pkey PRIMARY KEY (token_hash);
ALTER TABLE ONLY public.social_users
    ADD CONSTRAINT social_users_invite_code_key UNIQUE (invite_code);
ALTER TABLE ONLY public.social_users
    ADD CONSTRAINT social_users_name_key_key UNIQUE (name_key);
ALTER TABLE ONLY public.social_users
    ADD CONSTRAINT social_users_pkey PRIMARY KEY (id);
ALTER TABLE ONLY public.users
    ADD CONSTRAINT users_pkey PRIMARY KEY (support_id);
CREATE INDEX corrections_owner ON public.corrections USING btree (support_id);
CREATE INDEX nicknames_owner ON public.nicknames USING btree (support_id);
CREATE INDEX social_sessions_user ON public.social_sessions USING btree (user_id);
